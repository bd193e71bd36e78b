using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Online;

/// <summary>A companion server and two computers' data folders (home and work), removed at the end.</summary>
sealed class TwoComputers : IDisposable
{
    public string Home { get; } = Directory.CreateTempSubdirectory("pelorin-home-").FullName;
    public string Work { get; } = Directory.CreateTempSubdirectory("pelorin-work-").FullName;
    public CompanionServer Server { get; } = new(publishCatalogue: false);

    public void Dispose()
    {
        Server.Dispose();
        foreach (var dir in new[] { Home, Work })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
