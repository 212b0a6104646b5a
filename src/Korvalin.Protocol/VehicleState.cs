namespace Korvalin.Protocol;

/// <summary>The poses of a vehicle's segments, in segment-list order, and its owner's input channels.</summary>
public sealed record VehicleState(IReadOnlyList<SegmentPose> Segments, IReadOnlyList<InputChannelState> Inputs)
{
    public const int MaxSegments = byte.MaxValue;

    public const int MaxInputs = byte.MaxValue;
}
