/*
 * Drives the game's pack loader frame by frame against packs built and served for each test, then
 * checks what was loaded, how often the server was asked and when packs are let go.
 * InitializeAsync fills the source folder and builds the packs; a test then calls Start and
 * requests resources through LoadManager. Downloads take real time while the host's clock moves
 * with the frames it runs, so a test pumps until a condition holds and asserts afterwards. Start
 * resets the game's statics but keeps the data folder, so a second Start acts as a later run with
 * the pack cache still filled.
 */
using Ninefold.Game.Config;

namespace Ninefold.Tests.Game.Config;

/// <summary>The loader's pack mode against a real pack server on loopback.</summary>
public sealed class PackLoaderTests : IAsyncLifetime
{
    private PackFixture f = null!;

    public async Task InitializeAsync()
    {
        f = await PackFixture.StartAsync();
        // Pack "words": two texts. Packs "left" and "right": an atlas each, both drawn on the page in pack "pages".
        f.WriteSource("TextAsset/Words/One.txt", "one");
        f.WriteSource("TextAsset/Words/Two.txt", "two");
        // The texture path climbs two folders to the content root, so the same text works from
        // SpriteAtlas/Left and SpriteAtlas/Right and gives both packs the dependency on "pages".
        const string Atlas = """{"texture":"../../Texture/Pages/Page.png","width":64,"height":64,"pixelsPerUnit":1,"frames":{"F":{"x":0,"y":0,"w":8,"h":8}}}""";
        f.WriteSource("SpriteAtlas/Left/LeftAtlas.atlas", Atlas);
        f.WriteSource("SpriteAtlas/Right/RightAtlas.atlas", Atlas);
        f.WriteSource("Texture/Pages/Page.png", "not drawn in these tests");
        f.WriteSource("Prefabs/Bits/Bit.json", """{"name": "Bit", "size": [10, 10]}""");
        // The builder reads what is in the source folder at this moment, so the files above have
        // to be written first.
        f.BuildPacks();
    }

    public async Task DisposeAsync() => await f.DisposeAsync();

    [Fact]
    public void Two_resources_of_one_pack_download_it_once_and_the_second_waits_for_it()
    {
        f.Start();
        var loader = LoadManager.Instance;
        loader.Add("one", null);
        loader.Add("two", null);
        // A text that has not arrived reads as an empty string, so its length tells when the pack
        // is in.
        f.Pump(() => LoadManager.LoadString("two").Length > 0, "the second text");

        // Added as "one" and asked for as "One": the lookup must not depend on case.
        Assert.Equal("one", LoadManager.LoadString("One"));
        Assert.Equal("two", LoadManager.LoadString("two"));
        Assert.Equal(1, f.Server.Hits("words"));
        Assert.Equal(1, f.Server.Hits("manifest"));
        Assert.Contains(f.Log.Lines, l => l.Message == "协程热更新资源    =    two");
        Assert.Empty(LoadVo.WaitAssetBundleComplete);
    }

    [Fact]
    public void A_shared_dependency_is_released_only_after_both_packs_that_need_it_and_loaded_objects_stay()
    {
        f.Start();
        var loader = LoadManager.Instance;
        loader.Add("leftatlas", null);
        f.Pump(() => LoadManager.LoadAtlas("LeftAtlas") is not null, "the left atlas");
        // The pump returns at or after the arrival, so a release time counted from this reading is
        // never too early.
        var leftArrived = f.Host.Time.UnscaledTime;
        Assert.Equal(["pages"], ConfigManager.GetDependenciesByItem("left"));
        // The path shows the texture was found in the unpacked folder of "pages", version 1, and
        // not in the folder of the atlas's own pack.
        Assert.EndsWith(Path.Combine("pages@1", "Texture", "Pages", "Page.png"), LoadManager.LoadAtlas("LeftAtlas")!.Texture.Path, StringComparison.Ordinal);

        // Sixty frames put one second between the two arrivals. The gap must be larger than the
        // 0.1 s margin used below, or the right pack could be gone as well when the left one's
        // release is checked.
        f.Host.RunFrames(60);
        loader.Add("rightatlas", null);
        f.Pump(() => LoadManager.LoadAtlas("RightAtlas") is not null, "the right atlas");
        var rightArrived = f.Host.Time.UnscaledTime;
        // keyList names the packs that still need this dependency; it may be unloaded only when
        // the list has run empty.
        Assert.Equal(["left", "right"], LoadVo.TmpAssetBundle["pages"].keyList);

        f.RunUntilRealTime(leftArrived + LoadManager.ReleaseSeconds + 0.1);
        Assert.False(LoadVo.TmpAssetBundle.ContainsKey("left"));
        // Releasing "left" takes only its own key away, so "pages" goes on living for "right".
        Assert.Equal(["right"], LoadVo.TmpAssetBundle["pages"].keyList);
        Assert.False(LoadVo.TmpAssetBundle["pages"].assetBundle!.IsUnloaded);

        f.RunUntilRealTime(rightArrived + LoadManager.ReleaseSeconds + 0.1);
        Assert.Empty(LoadVo.TmpAssetBundle);
        // The packs are gone by now, yet both sprites must still resolve from the atlases already
        // loaded.
        Assert.NotNull(LoadManager.LoadSpriteAtlas("leftatlas", "F"));
        Assert.NotNull(LoadManager.LoadSpriteAtlas("rightatlas", "F"));
        Assert.Equal(1, f.Server.Hits("pages"));
    }

    [Fact]
    public void A_failed_pack_leaves_its_resources_empty_is_logged_once_and_is_downloaded_again_later()
    {
        // The pack is removed after the build, so the manifest still lists it while the server
        // answers 404. The bytes are kept to put it back later.
        var words = File.ReadAllBytes(Path.Combine(f.Server.Folder, "words"));
        File.Delete(Path.Combine(f.Server.Folder, "words"));
        f.Start();
        var loader = LoadManager.Instance;
        loader.Add("one", null);
        loader.Add("two", null);
        // A failed download also ends with isDone set. Waiting for a text would time out here, as
        // the texts stay empty.
        f.Pump(() => LoadVo.TmpAssetBundle.TryGetValue("words", out var e) && e.isDone, "the failed download");
        var failedAt = f.Host.Time.UnscaledTime;

        Assert.Equal(string.Empty, LoadManager.LoadString("one"));
        Assert.Equal(string.Empty, LoadManager.LoadString("two"));
        Assert.Equal(1, f.Lines("Pack 'words' (version 1): the server answered 404"));
        // The search covers subfolders too, so a partial download left anywhere in the cache would
        // show.
        Assert.Empty(Directory.GetFiles(Path.Combine(f.Data, "packs"), "words*", SearchOption.AllDirectories));

        // The release drops the empty entry, so the next request downloads the pack again.
        f.RunUntilRealTime(failedAt + LoadManager.ReleaseSeconds + 0.1);
        Assert.False(LoadVo.TmpAssetBundle.ContainsKey("words"));
        f.Server.Write("words", words);
        loader.RequestMissing();
        f.Pump(() => LoadManager.LoadString("two").Length > 0, "the second download");
        Assert.Equal("one", LoadManager.LoadString("one"));
        // The 404 counts as a hit: one failed request and one good one make 2.
        Assert.Equal(2, f.Server.Hits("words"));
    }

    [Fact]
    public void A_second_start_takes_its_packs_from_the_cache_and_downloads_nothing()
    {
        f.Start();
        LoadManager.AddAllAsset();
        f.Pump(() => LoadManager.LoadString("two").Length > 0 && LoadManager.LoadAtlas("RightAtlas") is not null, "every resource");
        // The sum covers all requests, the manifest's included, so the second run may not fetch
        // even that again.
        var hits = f.Server.Server.Hits.Values.Sum();

        f.Start();
        LoadManager.AddAllAsset();
        f.Pump(() => LoadManager.LoadString("two").Length > 0 && LoadManager.LoadAtlas("RightAtlas") is not null, "every resource again");
        Assert.Equal(hits, f.Server.Server.Hits.Values.Sum());
        // Start made a new PackCache, so this count belongs to the second run alone.
        Assert.Equal(0, PackDownloads.Cache!.DownloadCount);
    }

    [Fact]
    public void A_group_load_reports_once_when_every_resource_of_the_group_has_come_from_its_pack()
    {
        f.Start();
        var calls = 0;
        LoadManager.Instance.AddFolderCallBack(() => calls++, ["TextAsset_Words"]);
        // No frame has run yet, so the report must not come from inside the call itself.
        Assert.Equal(0, calls);
        f.Pump(() => calls > 0, "the group's report");
        // Ten more frames give a wrong second report the chance to show up.
        f.Host.RunFrames(10);

        Assert.Equal(1, calls);
        // The group's records are kept under the ids as the group lists them.
        Assert.Equal("two", LoadManager.Static_GetVoByName("Two")._txt);
        Assert.Equal(1, f.Server.Hits("words"));
    }

    [Fact]
    public void An_auto_released_resource_keeps_its_record_while_any_copy_lives()
    {
        f.Start();
        var loader = LoadManager.Instance;
        loader.Add("bit", null);
        f.Pump(() => LoadManager.LoadTemplate("Bit") is not null, "the template");

        var first = loader.LoadAutoRelease("bit")!;
        var second = loader.LoadAutoRelease("bit")!;
        // Each copy raises the count under the resource's id: two copies, 2.
        Assert.Equal(2, loader.ResourcesAutoRelease["bit"]);
        first.Destroy();
        // The frame gives a release the chance to happen; without it, finding the template still
        // there would prove nothing.
        f.Host.RunFrames(1);
        Assert.NotNull(LoadManager.LoadTemplate("bit"));
        second.Destroy();
        f.Host.RunFrames(1);
        Assert.Null(LoadManager.LoadTemplate("bit"));
        // With the last copy gone the id leaves the table altogether and does not stay at 0.
        Assert.False(loader.ResourcesAutoRelease.ContainsKey("bit"));
    }

    [Fact]
    public void A_shipped_resource_is_there_at_once_kept_when_the_pack_holds_the_same_file_and_replaced_when_it_differs()
    {
        f.WriteApp("TextAsset/Words/One.txt", "one");
        f.WriteApp("TextAsset/Words/Two.txt", "two, as shipped");
        // Builds again with the catalogue taken from the app folder, while the packs still come
        // from the source. "One" is then equal on both sides and "Two" differs.
        f.BuildPacks(catalogueFromApp: true);
        f.Start();
        LoadManager.AddAllAsset();
        // Read before any frame runs, so this text can only be the shipped one.
        var shippedOne = LoadManager.LoadString("one");
        Assert.Equal("two, as shipped", LoadManager.LoadString("two"));

        f.Pump(() => LoadManager.Static_GetVoByName("two").IsFromPack, "the pack");
        // Same compares references: equal content must leave the shipped object in place, although
        // its record now counts as coming from the pack.
        Assert.Same(shippedOne, LoadManager.LoadString("one"));
        Assert.True(LoadManager.Static_GetVoByName("one").IsFromPack);
        Assert.Equal("two", LoadManager.LoadString("two"));
    }

    [Fact]
    public void Resources_a_new_manifest_brings_arrive_in_the_same_run_once_the_check_has_fetched_it()
    {
        // First run: the packs as they are; the check fills the cache and the device's list.
        f.Start();
        var check = f.Host.Scene.Find("Canvas")!.CreateChild("Check").AddComponent<CheakAssetBundleVersion>();
        LoadManager.AddAllAsset();
        // Both conditions matter: the next Start resets the statics and would cut off a check or a
        // load still running.
        f.Pump(() => check.IsFinished && !LoadManager.IsPackLoading, "the first run");

        // The server gains a pack with a resource the app has never heard of; its manifest changes.
        f.WriteSource("TextAsset/Extra/Three.txt", "three");
        f.BuildPacks();
        // The rebuilt catalogue lists Three as well. Its record is renamed here, so only the
        // server's manifest can tell the app about it.
        File.WriteAllText(Path.Combine(f.App, "Resources.txt"), File.ReadAllText(Path.Combine(f.App, "Resources.txt")).Replace("\n{{type = TextAsset},{id = Three}", "\n{{type = X},{id = NotThree}", StringComparison.Ordinal));
        // Guards the replacement above: if the record's layout changed, nothing would be replaced
        // and the test would pass for the wrong reason.
        Assert.DoesNotContain("{id = Three}", File.ReadAllText(Path.Combine(f.App, "Resources.txt")), StringComparison.Ordinal);

        f.Start();
        check = f.Host.Scene.Find("Canvas")!.CreateChild("Check").AddComponent<CheakAssetBundleVersion>();
        LoadManager.AddAllAsset();
        f.Pump(() => LoadManager.LoadString("three").Length > 0, "the new resource");
        Assert.Equal("three", LoadManager.LoadString("Three"));
        Assert.Contains("manifest", check.m_downloaded);
        // The first run stored the manifest as version 1; its changed digest raises that to 2.
        Assert.Equal(2u, CheakAssetBundleVersion.Static_GetAssetBundleVersion("manifest"));
    }
}
