/*
 * Identifies a behaviour's lifecycle phase, numbered 0 (Awake) to 7 (OnDestroy).
 */
namespace Korvalin.Engine.Core;

internal enum BehaviourPhase
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
}
