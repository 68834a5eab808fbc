namespace Corvanel.Testing;

/// <summary>Records the addresses it is asked to open instead of opening them, and says they opened.</summary>
public sealed class RecordingWebOpener : IWebOpener
{
    public List<Uri> Opened { get; } = [];

    public bool Open(Uri address)
    {
        Opened.Add(address);
        return true;
    }
}

/// <summary>Recording the addresses a host's engine is asked to open.</summary>
public static class RecordingHosts
{
    /// <summary>From now on the host's engine records the addresses it is asked to open (and says they opened).</summary>
    public static HeadlessHost RecordWebAddresses(this HeadlessHost host)
    {
        host.Engine.WebOpener = new RecordingWebOpener();
        return host;
    }

    /// <summary>The addresses recorded since <see cref="RecordWebAddresses"/>.</summary>
    public static List<Uri> Opened(this HeadlessHost host)
        => (host.Engine.WebOpener as RecordingWebOpener ?? throw new InvalidOperationException("The host does not record web addresses")).Opened;
}
