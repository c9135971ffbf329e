/*
 * Checks that the server hands out the files of its resource folder unchanged and nothing from
 * outside it. Each test gets a fresh server on either storage, with a marker file placed in the
 * data folder. Some tests write files and download them over HTTP, and the escape test sends raw
 * requests and looks for the marker in the reply. The last theory calls ResourceFolder directly,
 * to pin down which names it accepts without a request in between.
 */
using System.Net;
using System.Text;
using Crawlsim.Server.Storage;

namespace Crawlsim.Server.Tests;

public sealed class ResourceTestsOnSqlite() : ResourceTests(Storage.Sqlite);

public sealed class ResourceTestsOnPostgres() : ResourceTests(Storage.Postgres);

public abstract class ResourceTests(Storage storage) : IAsyncLifetime
{
    /// <summary>
    /// A distinctive text, so finding it in any response body proves that a file outside the
    /// resource folder was read.
    /// </summary>
    private const string Secret = "SECRET-OUTSIDE-THE-RESOURCE-FOLDER";
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(storage: storage);
        // The file really exists, so a name that escapes the folder would return its content and
        // not fail merely because nothing is there.
        File.WriteAllText(Path.Combine(_server.Dir, "secret.txt"), Secret);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_version_document_and_files_in_subfolders_are_served_byte_for_byte()
    {
        string document = """{"version":"7","resource":{"ui/a.bundle":2,"Theme1/level 1.bin":"1"}}""";
        File.WriteAllText(Path.Combine(_server.Host.ResourceDir, ResourceFolder.VersionDocument), document);
        // Contains each byte value once, so any text decoding or line-ending change on the way
        // would alter it.
        byte[] bundle = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        Directory.CreateDirectory(Path.Combine(_server.Host.ResourceDir, "ui"));
        File.WriteAllBytes(Path.Combine(_server.Host.ResourceDir, "ui", "a.bundle"), bundle);
        Directory.CreateDirectory(Path.Combine(_server.Host.ResourceDir, "Theme1"));
        File.WriteAllBytes(Path.Combine(_server.Host.ResourceDir, "Theme1", "level 1.bin"), [1, 2, 3]);

        // Asked for by its literal name although it was written through the constant, so changing
        // ResourceFolder.VersionDocument alone fails here.
        using var list = await _server.Http.GetAsync(new Uri(_server.Host.ResourceFolderUrl, "bundle_list.json"));
        Assert.Equal(HttpStatusCode.OK, list.StatusCode);
        Assert.Equal(document, await list.Content.ReadAsStringAsync());
        Assert.True(list.Headers.CacheControl?.NoCache, "the version document must be revalidated");

        Assert.Equal(bundle, await _server.Http.GetByteArrayAsync(new Uri(_server.Host.ResourceFolderUrl, "ui/a.bundle")));
        // An encoded slash inside the name must lead to the same file as a plain one.
        Assert.Equal(bundle, await _server.Http.GetByteArrayAsync(new Uri(_server.Host.ResourceFolderUrl, "ui%2Fa.bundle")));
        Assert.Equal([1, 2, 3], await _server.Http.GetByteArrayAsync(new Uri(_server.Host.ResourceFolderUrl, "Theme1/level%201.bin")));
    }

    [Fact]
    public async Task A_missing_file_is_not_found()
    {
        using var response = await _server.Http.GetAsync(new Uri(_server.Host.ResourceFolderUrl, "nothing.bin"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Mixes plain, encoded and doubly encoded dots and slashes with a backslash, a drive letter
    /// and a NUL character, since each takes a different route through URL decoding and path
    /// handling.
    /// </summary>
    [Theory]
    [InlineData("..%2Fsecret.txt")]
    [InlineData("..%2F..%2F..%2F..%2Fsecret.txt")]
    [InlineData("%2e%2e/secret.txt")]
    [InlineData("%2e%2e%2fsecret.txt")]
    [InlineData("ui/../../secret.txt")]
    [InlineData("..%5Csecret.txt")]
    [InlineData("%2F..%2Fsecret.txt")]
    [InlineData("%252e%252e%252fsecret.txt")] // double-encoded
    [InlineData("C:%5Csecret.txt")]
    [InlineData("secret.txt%00.json")]
    public async Task Names_that_would_leave_the_folder_are_refused(string name)
    {
        // Sent raw, so no client library tidies the path first.
        byte[] request = Encoding.ASCII.GetBytes($"GET {Routes.ResourcePrefix}{name} HTTP/1.0\r\nHost: test\r\n\r\n");
        // HTTP/1.0 makes the server close the connection after its reply, which RawAsync needs to
        // know where the reply ends.
        var (status, body) = await _server.RawAsync(request);
        // A range, because the exact refusal may differ from name to name; what matters is a
        // client error without the marker text.
        Assert.InRange(status, 400, 404);
        Assert.DoesNotContain(Secret, body);
    }

    [Theory]
    [InlineData("ui/a.bundle", true)]
    [InlineData("Theme1/level 2.bin", true)]
    [InlineData("中文/图.png", true)]
    [InlineData("a+b@(1).dat", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a/../b", false)]
    [InlineData("./a", false)]
    [InlineData(".hidden", false)]
    [InlineData("a//b", false)]
    [InlineData("/abs", false)]
    [InlineData("a\\b", false)]
    [InlineData("c:x", false)]
    [InlineData("trailing.", false)]
    [InlineData("trailing ", false)]
    [InlineData("NUL.txt", false)]
    [InlineData("com1", false)]
    [InlineData("a%2Fb", false)]
    [InlineData("tab\tname", false)]
    public void Names_are_checked_part_by_part(string name, bool accepted)
    {
        // Refusal returns null for an acceptable name, and Resolve must come to the same verdict,
        // so neither can be changed alone.
        Assert.Equal(accepted, ResourceFolder.Refusal(name) == null);
        // No file is created under this root, so an accepted name must resolve without its file
        // existing.
        var folder = new ResourceFolder(Path.Combine(Path.GetTempPath(), "res-root"));
        string? path = folder.Resolve(name);
        Assert.Equal(accepted, path != null);
        if (path != null) Assert.StartsWith(folder.Root, path, StringComparison.Ordinal);
    }
}
