using Corvanel.Game.Platform;

namespace Corvanel.Testing;

/// <summary>A device with given facts, for trying the ads' device rules.</summary>
public sealed class FixedDeviceInfo(string deviceModel, int systemMemoryMB) : IDeviceInfo
{
    public string DeviceModel { get; set; } = deviceModel;
    public int SystemMemoryMB { get; set; } = systemMemoryMB;
}
