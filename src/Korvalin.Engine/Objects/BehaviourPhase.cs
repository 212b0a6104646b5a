/*
 * Lifecycle steps by which Behaviour picks a callback or update slot.
 */
namespace Korvalin.Engine.Objects;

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
