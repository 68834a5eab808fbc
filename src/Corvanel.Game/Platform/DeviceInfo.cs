
namespace Corvanel.Game.Platform;

/// <summary>Facts about the device the game runs on.</summary>
public interface IDeviceInfo
{
    string DeviceModel { get; }
    /// <summary>System memory in megabytes.</summary>
    int SystemMemoryMB { get; }
}

/// <summary>The device as the engine reports it.</summary>
public sealed class EngineDeviceInfo : IDeviceInfo
{
    public static readonly EngineDeviceInfo Instance = new();
    public string DeviceModel => App.DeviceModel;
    public int SystemMemoryMB => App.SystemMemoryMB;
}
