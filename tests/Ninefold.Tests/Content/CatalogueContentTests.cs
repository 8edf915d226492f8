/*
 * Compares the committed catalogue with a fresh build, then with the files on disk, and finally
 * loads it through the game's own managers. The first two tests work on text and files, while the
 * last goes through static state: ConfigManager, LoadManager and the log sink. The constructor and
 * Dispose reset the game's statics around each test, as xUnit creates a new instance for every
 * one.
 */
using Ninefold.Game.App;
using Ninefold.Engine.Logging;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Tools;
using Ninefold.Tools.Catalog;

namespace Ninefold.Tests.Content;

/// <summary>The committed catalogue matches the content folder, and every catalogued resource loads.</summary>
public sealed class CatalogueContentTests : IDisposable
{
    private static readonly string Content = RepoPaths.Content();

    public CatalogueContentTests()
    {
        GameStatics.Reset();
    }

    public void Dispose()
    {
        GameStatics.Reset();
    }

    [Fact]
    public void CatalogueIsUpToDate()
    {
        var (resources, folders) = CatalogCommand.Build(Content, CatalogCommand.DefaultServer);
        Assert.True(resources == File.ReadAllText(Path.Combine(Content, "Resources.txt")), "content/Resources.txt is stale: run `dotnet run --project tools/Ninefold.Tools -- catalog` and commit it.");
        Assert.Equal(folders, File.ReadAllText(Path.Combine(Content, "ResourcesFolder.txt")));
    }

    [Fact]
    public void EveryCataloguedFileHasItsRecordedSizeAndDigest()
    {
        // The first line is not a record, so it is skipped along with blank ones. Without the
        // check for an empty list, a catalogue with no records would pass the loop unnoticed.
        var lines = File.ReadAllLines(Path.Combine(Content, "Resources.txt")).Skip(1).Where(l => l.Length > 0).ToList();
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            var record = CommonFunction.StringToDictionary(line);
            // The leading slash has to go, because Path.Combine drops the content folder when the
            // second part is rooted.
            var file = Path.Combine(Content, record["path"].TrimStart('/'));
            Assert.True(File.Exists(file), $"{record["id"]}: {file} is missing");
            using var stream = File.OpenRead(file);
            Assert.Equal(long.Parse(record["size"], System.Globalization.CultureInfo.InvariantCulture), CommonFunction.FileSize(stream));
            Assert.Equal(record["version"], CommonFunction.FileMD5(stream));
        }
    }

    [Fact]
    public void EveryCataloguedResourceLoadsIntoItsSlot()
    {
        var log = new MemoryLogSink();
        var old = EngineLog.Sink;
        // The sink is static, so it is swapped for one that collects messages and put back in the
        // finally block, even when an assertion fails.
        EngineLog.Sink = log;
        try
        {
            // Order matters: the built-in source is set first, the catalogue is read next, and the
            // assets are loaded from its entries last.
            ConfigManager.Builtin = new BuiltinResources(Content);
            ConfigManager.Instance.LoadResourcesTxt();
            LoadManager.AddAllAsset();
            Assert.Empty(log.Messages(LogLevel.Warning));
            foreach (var (id, vo) in LoadManager.Instance.datas)
            {
                // Each resource type fills its own field, and a type not listed here is expected
                // in _target. A new type with its own field needs a case, or its resources are
                // reported as not loaded.
                object? slot = vo.resourceType switch
                {
                    ResourceType.Font => vo._font,
                    ResourceType.Prefabs => vo._prefabs,
                    ResourceType.Sprite => vo._sprite,
                    ResourceType.ScriptableObject => vo._scriptableObject,
                    ResourceType.TextAsset => vo._txt,
                    ResourceType.SpriteAtlas => vo._SpriteAtlas,
                    _ => vo._target,
                };
                Assert.True(slot is not null, $"resource '{id}' ({vo.type}) did not load");
            }

            // An atlas is found whatever the case of its name, but a sprite name must match
            // exactly: Icon1 is found and icon1 gives null.
            Assert.NotNull(LoadManager.LoadSpriteAtlas("ICONATLAS", "Icon1"));
            Assert.Null(LoadManager.LoadSpriteAtlas("IconAtlas", "icon1"));
            Assert.Equal(3, LoadManager.LoadScriptableObjec("appconfigdate")!.As<AppConfigDate>().ChangeColour[1]);
        }
        finally
        {
            EngineLog.Sink = old;
        }
    }
}
