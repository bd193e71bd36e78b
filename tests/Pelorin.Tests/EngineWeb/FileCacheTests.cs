/*
 * Checks how the web file cache turns addresses into file names and stores their bytes. The name
 * tests need no request, since the name is worked out from the address alone. The storage test
 * works in its own temporary directory, which it deletes even when an assertion fails.
 */
using System.Text.RegularExpressions;
using Pelorin.Engine;

namespace Pelorin.Tests.EngineWeb;

public sealed class FileCacheTests
{
    [Theory]
    [InlineData("http://host/icon_ms/12_s.png", ".png")]
    [InlineData("https://host/cfg/more_game.JSON?v=3", ".json")]
    [InlineData("http://host/../../etc/passwd", ".bin")]
    [InlineData("http://host/a/..%2F..%2Fevil.sh", ".sh")]
    [InlineData("http://host/x.png/..%2f..%2f", ".bin")]
    [InlineData("http://host/name.p%00ng", ".bin")]
    [InlineData("http://host/archive.tar.verylongext", ".bin")]
    [InlineData("not a url at all/../../x.png", ".bin")]
    [InlineData("http://host/dir.v2/file", ".bin")]
    public void Names_are_a_hash_and_a_short_plain_extension(string url, string extension)
    {
        var root = Path.Combine(Path.GetTempPath(), "pelorin-cache-names");
        var cache = new FileCache(root);

        var name = FileCache.FileNameFor(url);
        var path = cache.PathFor(url);

        // The name is 40 lower-case hex digits and an extension of one to five characters. So
        // .JSON?v=3 becomes .json, while the eleven letters of verylongext are too many and give
        // .bin.
        Assert.Matches(new Regex("^[0-9a-f]{40}\\.[a-z0-9]{1,5}$"), name);
        Assert.EndsWith(extension, name);
        // GetFullPath resolves any ".." first, so a path that climbed out of the cache would show
        // a different parent here.
        Assert.Equal(cache.Directory, Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    [Fact]
    public void Different_addresses_get_different_files_and_writes_round_trip()
    {
        var cache = new FileCache(Directory.CreateTempSubdirectory("pelorin-cache-").FullName);
        try
        {
            Assert.NotEqual(FileCache.FileNameFor("http://h/1_s.png"), FileCache.FileNameFor("http://h/2_s.png"));
            Assert.False(cache.TryRead("http://h/1_s.png", out _));

            Assert.NotNull(cache.Write("http://h/1_s.png", [1, 2, 3]));
            // The second write to the same address has to replace the first: the read below
            // expects 4, 5 and the directory holds one file.
            Assert.NotNull(cache.Write("http://h/1_s.png", [4, 5]));

            Assert.True(cache.TryRead("http://h/1_s.png", out var data));
            Assert.Equal(new byte[] { 4, 5 }, data);
            Assert.Single(Directory.GetFiles(cache.Directory)); // no temporary files left behind
        }
        finally { Directory.Delete(cache.Directory, recursive: true); }
    }
}
