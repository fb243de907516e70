/*
 * Compares assets read from the folder on disk with the copy embedded in the game's assembly. The
 * constructor registers that assembly, and WithoutFolder points AssetsRoot at an empty directory
 * for the length of one read, so that only the embedded copy can answer. These settings are
 * process-wide, which is why Dispose restores them and clears the cache and configuration.
 */
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;

namespace Legions.Tests.App;

/// <summary>A copied single file carries its assets: with no assets folder beside it, the embedded ones are read.</summary>
public sealed class EmbeddedAssetsTests : IDisposable
{
    private readonly string folderRoot = Resources.AssetsRoot;
    private readonly string empty = Directory.CreateTempSubdirectory("legions-no-assets-").FullName;

    public EmbeddedAssetsTests() => Resources.UseEmbeddedAssets(typeof(Legions.App.GameApp).Assembly);

    public void Dispose()
    {
        // Back to what the run started with, so later tests of a folder of their own see only that folder.
        Resources.UseEmbeddedAssets(System.Reflection.Assembly.GetEntryAssembly() ?? typeof(EmbeddedAssetsTests).Assembly);
        Resources.AssetsRoot = folderRoot;
        Resources.ClearCache();
        GameConfig.Reset();
        Directory.Delete(empty, recursive: true);
    }

    /// <summary>
    /// The delegate must finish its reading before it returns: a lazy sequence handed back would be
    /// read after the real folder is in place again.
    /// </summary>
    private T WithoutFolder<T>(Func<T> read)
    {
        Resources.AssetsRoot = empty;
        try { return read(); }
        finally { Resources.AssetsRoot = folderRoot; }
    }

    [Theory]
    [InlineData("lang", "*.txt")]
    [InlineData("lang", "English.*.txt")]
    [InlineData("data", "*.json")]
    [InlineData("fonts", "*")]
    public void Every_packaged_file_is_embedded_with_the_same_bytes(string folder, string pattern)
    {
        var onDisk = Resources.ListFiles(folder, pattern);
        // Without this, a pattern that matches nothing would pass, since two empty lists are equal
        // and the loop would not run.
        Assert.NotEmpty(onDisk);
        Assert.Equal(onDisk, WithoutFolder(() => Resources.ListFiles(folder, pattern)));
        foreach (var file in onDisk)
            Assert.Equal(File.ReadAllBytes(Resources.FilePath(file)), WithoutFolder(() => Resources.LoadBytes(file)));
    }

    [Fact]
    public void The_tables_check_and_the_build_configuration_reads_from_the_embedded_copy()
    {
        var report = WithoutFolder(() => DataCheck.Run());
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        WithoutFolder(() =>
        {
            // The environment lookup answers null for every name, so a variable set on the machine
            // cannot stand in for a value from the build file.
            GameConfig.Load(new ConfigSources { BuildFile = Resources.FilePath(GameConfig.BuildFileName), Environment = _ => null });
            return 0;
        });
        // The fallback "missing" would come back if the embedded build file had not been read. The
        // folder is already restored here, so the value comes from what Load took in.
        Assert.Equal("http://127.0.0.1:18400", GameConfig.Get("hykb.activityHost", "missing"));
        Assert.Null(WithoutFolder(() => Resources.LoadText("lang/No-Such-Language.txt")));
    }
}
