namespace Korvalin.Protocol.Vehicles;

/// <summary>A block property that is missing or cannot be read as the field needs.</summary>
public sealed class VehiclePropertyException : Exception
{
    public VehiclePropertyException()
    {
    }

    public VehiclePropertyException(string message)
        : base(message)
    {
    }

    public VehiclePropertyException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
