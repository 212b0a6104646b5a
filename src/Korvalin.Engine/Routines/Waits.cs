namespace Korvalin.Engine.Routines;

/// <summary>Waits this many seconds of scaled time.</summary>
public sealed record WaitForSeconds(float Seconds);

/// <summary>Waits this many seconds of unscaled time (goes on while the game is paused).</summary>
public sealed record WaitForSecondsRealtime(float Seconds);

/// <summary>Waits this many frames (1 = the next frame, like yielding null).</summary>
public sealed record WaitForFrames(int Frames);

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed record WaitUntil(Func<bool> Condition);

/// <summary>Waits while the condition holds, checked once per frame.</summary>
public sealed record WaitWhile(Func<bool> Condition);

/// <summary>Resumes after the next fixed step.</summary>
public sealed record WaitForFixedUpdate;

/// <summary>Resumes at the end of the current frame, after late updates.</summary>
public sealed record WaitForEndOfFrame;
