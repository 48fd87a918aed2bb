/*
 * Pins down where VexDownload looks for an asset and how it reports the outcome: the manager's
 * cache first, then the built-in resources, then a bundle under the data directory. With a manager
 * present, StartDownloadSynchrone reports before it returns, with a null mValue when nothing was
 * found. StartDownload reports a cached resource in the call and a loaded one in a later frame,
 * and a failure only reaches the log. The tests write files through a ResourceScene, start a
 * loader, then read its reports, mResource and the captured log.
 */
using System.Numerics;
using Balade.Core.Resources;
using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Tests.Resources;

/// <summary>
/// xUnit makes a new instance for each test case, so each one starts with its own folders, cache
/// and log.
/// </summary>
public sealed class VexDownloadTests : IDisposable
{
    private const string Template = """
        <template>
          <object name="POIPano">
            <object name="Label"/>
          </object>
        </template>
        """;

    private readonly ResourceScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_path_both_built_in_and_in_a_bundle_loads_the_built_in_asset_without_sizes()
    {
        // The two pictures differ in size so that the result tells its source: 4 × 2 is the
        // built-in one, 8 × 8 the bundled one.
        _scene.WriteBuiltin("Pics/Map.png", ResourceScene.Png(4, 2));
        _scene.WriteBundle("Pics/Map", new BundleAsset("map.png", ResourceScene.Png(8, 8)));
        _scene.WriteSizeFile("Pics/Map", "x y 2048 1024");
        var loader = new VexDownload<Texture2D>();
        var reports = new List<VexDowloadEventArgs<Texture2D>>();
        loader.Finished += (sender, e) =>
        {
            Assert.Same(loader, sender);
            reports.Add((VexDowloadEventArgs<Texture2D>)e);
        };

        loader.StartDownloadSynchrone("Pics/Map");

        var report = Assert.Single(reports);
        Assert.Equal("Pics/Map", report.Url);
        Assert.Same(loader.mResource, report.mResource);
        Assert.Equal((4, 2), (loader.mResource!.mValue!.Width, loader.mResource.mValue.Height));
        // The size file exists but belongs to the bundle, so a built-in picture leaves the vector
        // at zero.
        Assert.Equal(Vector3.Zero, loader.mResource.mVectorValues);
    }

    [Fact]
    public void A_template_object_gives_a_new_top_level_instance_at_every_load()
    {
        _scene.WriteBuiltin("Prefabs/POIPano.xml", Template);

        var first = new VexDownload<SceneObject>();
        first.StartDownloadSynchrone("Prefabs/POIPano");
        var second = new VexDownload<SceneObject>();
        second.StartDownloadSynchrone("Prefabs/POIPano");

        var a = first.mResource!.mValue!;
        var b = second.mResource!.mValue!;
        Assert.NotSame(a, b);
        Assert.All(new[] { a, b }, o =>
        {
            Assert.Equal("POIPano", o.Name);
            Assert.Null(o.Parent);
            Assert.NotNull(o.FindChild("Label"));
        });
        // Two loads leave two roots; handing out one shared object would leave a single one.
        Assert.Equal(2, _scene.Engine.Scene.Roots.Count(r => r.Name == "POIPano"));
    }

    [Fact]
    public void A_template_object_from_a_bundle_is_instantiated_too()
    {
        _scene.WriteBundle("visit/prefabs/posteco", new BundleAsset("posteco.xml", System.Text.Encoding.UTF8.GetBytes(Template)));

        var loader = new VexDownload<SceneObject>();
        loader.StartDownloadSynchrone("visit/prefabs/posteco");

        // The name comes from the template's object element, not from the bundle or asset name,
        // which is posteco here.
        Assert.Equal("POIPano", loader.mResource!.mValue!.Name);
        Assert.Contains(loader.mResource.mValue, _scene.Engine.Scene.Roots);
    }

    [Fact]
    public void A_synchronous_load_found_nowhere_logs_the_bundle_error_and_still_reports()
    {
        var loader = new VexDownload<Sprite>();
        VexDowloadEventArgs<Sprite>? report = null;
        loader.Finished += (_, e) => report = (VexDowloadEventArgs<Sprite>)e;

        loader.StartDownloadSynchrone("Nope/Missing");

        Assert.NotNull(report);
        Assert.NotNull(loader.mResource);
        // A failed synchronous load still sets mResource, so callers have to test mValue to know
        // whether anything was loaded.
        Assert.Null(loader.mResource!.mValue);
        var expected = Path.Combine(_scene.BundleFolder, "Nope/Missing.android");
        Assert.Contains($"StartDownloadSynchrone - Can't download bundle: {expected}", _scene.Captured.Errors);
    }

    [Theory]
    [InlineData("an empty bundle")]
    [InlineData("a bundle of another asset type")]
    [InlineData("a damaged bundle file")]
    public void A_bundle_that_gives_no_asset_of_the_type_ends_like_a_missing_one(string fault)
    {
        // Three ways to fail after the file is found: no asset inside, a picture where an
        // AudioClip is asked for, and four bytes that do not form a bundle.
        switch (fault)
        {
            case "an empty bundle":
                _scene.WriteBundle("Sounds/Wind");
                break;
            case "a bundle of another asset type":
                _scene.WriteBundle("Sounds/Wind", new BundleAsset("wind.png", ResourceScene.Png(2, 2)));
                break;
            default:
                Directory.CreateDirectory(Path.Combine(_scene.BundleFolder, "Sounds"));
                File.WriteAllBytes(Path.Combine(_scene.BundleFolder, "Sounds/Wind.android"), [1, 2, 3, 4]);
                break;
        }

        var loader = new VexDownload<AudioClip>();
        var reported = 0;
        loader.Finished += (_, _) => reported++;
        loader.StartDownloadSynchrone("Sounds/Wind");

        Assert.Equal(1, reported);
        Assert.Null(loader.mResource!.mValue);
        Assert.Contains(_scene.Captured.Errors, e => e.StartsWith("StartDownloadSynchrone - Can't download bundle: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The request is "Visit/Pics/Map" in each row; only the name on disk and the kind of start
    /// change. In row two the synchronous start looks for the capitals and misses the lower-case
    /// file; in row four the asynchronous start does the reverse. These two rows need a file system
    /// that tells upper from lower case.
    /// </summary>
    [Theory]
    [InlineData("Visit/Pics/Map", true, true, "Visit/Pics/Map")]
    [InlineData("visit/pics/map", true, false, null)]
    [InlineData("visit/pics/map", false, true, "visit/pics/map")]
    [InlineData("Visit/Pics/Map", false, false, null)]
    public void Bundle_files_are_named_as_asked_when_synchronous_and_in_lower_case_when_asynchronous(
        string fileOnDisk, bool synchronous, bool found, string? reportedUrl)
    {
        _scene.WriteBundle(fileOnDisk, new BundleAsset("anything.png", ResourceScene.Png(3, 3)));
        var loader = new VexDownload<Texture2D>();
        var reports = new List<VexDowloadEventArgs<Texture2D>>();
        loader.Finished += (_, e) => reports.Add((VexDowloadEventArgs<Texture2D>)e);

        if (synchronous)
        {
            loader.StartDownloadSynchrone("Visit/Pics/Map");
        }
        else
        {
            loader.StartDownload("Visit/Pics/Map");
            // A failed asynchronous load raises no Finished, so the wait also ends on the log
            // line; without that it would run through all 400 frames.
            _scene.RunUntil(() => reports.Count > 0 || _scene.Captured.Infos.Any(i => i.Contains("could not be loaded", StringComparison.Ordinal)));
            // A few more frames give a second, unwanted report time to arrive before the reports
            // are counted.
            _scene.Settle(5);
        }

        if (found)
        {
            var report = Assert.Single(reports);
            // An asynchronous bundle load reports the lower-case path, not the one asked for, so a
            // listener comparing Url with its own path must allow for that.
            Assert.Equal(reportedUrl, report.Url);
            Assert.Equal(3, report.mResource!.mValue!.Width);
        }
        else if (synchronous)
        {
            Assert.Null(Assert.Single(reports).mResource!.mValue);
        }
        else
        {
            Assert.Empty(reports);
            var lowerCase = Path.Combine(_scene.BundleFolder, "visit/pics/map.android");
            Assert.Contains(_scene.Captured.Infos, i => i.Contains("could not be loaded", StringComparison.Ordinal) && i.Contains(lowerCase, StringComparison.Ordinal));
            // Loading also ends on failure, though no listener is told.
            Assert.False(loader.mIsLoading);
        }
    }

    /// <summary>
    /// The third and fourth fields are width and height, and z is their ratio: 2048 / 1024 = 2.
    /// Fields count by single spaces, so the double space in the last row puts "y" in third place,
    /// which is no number. A missing field, a word or a zero height clears all three values, and
    /// anything after the fourth field is ignored.
    /// </summary>
    [Theory]
    [InlineData("x y 2048 1024", 2048f, 1024f, 2f)]
    [InlineData("x y 2048 1024\n", 2048f, 1024f, 2f)]
    [InlineData("0 0 300 200 extra", 300f, 200f, 1.5f)]
    [InlineData("a b", 0f, 0f, 0f)]
    [InlineData("x y wide 1024", 0f, 0f, 0f)]
    [InlineData("x y 2048 0", 0f, 0f, 0f)]
    [InlineData("x  y 2048 1024", 0f, 0f, 0f)]
    public void The_size_file_beside_a_bundled_picture_gives_width_height_and_ratio(string sizeFile, float x, float y, float z)
    {
        _scene.WriteBundle("Pics/Photo", new BundleAsset("photo.png", ResourceScene.Png(2, 2)));
        _scene.WriteSizeFile("Pics/Photo", sizeFile);

        var sprite = new VexDownload<Sprite>();
        var reported = false;
        sprite.Finished += (_, _) => reported = true;
        sprite.StartDownloadSynchrone("Pics/Photo");

        Assert.True(reported);
        // An unusable size file costs only the sizes; the picture itself still loads.
        Assert.NotNull(sprite.mResource!.mValue);
        Assert.Equal(new Vector3(x, y, z), sprite.mResource.mVectorValues);
    }

    [Fact]
    public void The_size_file_is_read_for_textures_loaded_asynchronously_and_never_for_other_types()
    {
        // This bundle is named in lower case for the asynchronous start below, while the text
        // bundle keeps its capitals for the synchronous one.
        _scene.WriteBundle("pics/photo", new BundleAsset("photo.png", ResourceScene.Png(2, 2)));
        _scene.WriteSizeFile("pics/photo", "x y 640 480");
        _scene.WriteBundle("Texts/Title", new BundleAsset("title.xml", System.Text.Encoding.UTF8.GetBytes("<t/>")));
        _scene.WriteSizeFile("Texts/Title", "x y 640 480");

        var texture = new VexDownload<Texture2D>();
        var done = false;
        texture.Finished += (_, _) => done = true;
        texture.StartDownload("Pics/Photo");
        _scene.RunUntil(() => done);
        var text = new VexDownload<TextAsset>();
        text.StartDownloadSynchrone("Texts/Title");

        Assert.True(done);
        Assert.Equal(new Vector3(640, 480, 640f / 480f), texture.mResource!.mVectorValues);
        Assert.NotNull(text.mResource!.mValue);
        Assert.Equal(Vector3.Zero, text.mResource.mVectorValues);
    }

    [Fact]
    public void An_asynchronous_built_in_load_reports_in_a_later_frame()
    {
        _scene.WriteBuiltin("Pics/Logo.png", ResourceScene.Png(5, 5));
        var loader = new VexDownload<Sprite>();
        VexDowloadEventArgs<Sprite>? report = null;
        loader.Finished += (_, e) => report = (VexDowloadEventArgs<Sprite>)e;

        loader.StartDownload("Pics/Logo");
        // No frame has run yet, so the load can only be pending.
        Assert.Null(report);
        Assert.True(loader.mIsLoading);
        _scene.RunUntil(() => report is not null);

        Assert.Equal("Pics/Logo", report!.Url);
        Assert.Equal(5f, report.mResource!.mValue!.Width);
        Assert.False(loader.mIsLoading);
        Assert.Contains("StartDownload: Pics/Logo", _scene.Captured.Infos);
    }

    [Fact]
    public void A_second_start_while_loading_is_dropped()
    {
        _scene.WriteBundle("pics/far", new BundleAsset("far.png", ResourceScene.Png(2, 2)));
        var loader = new VexDownload<Texture2D>();
        var reports = 0;
        loader.Finished += (_, _) => reports++;

        loader.StartDownload("Pics/Far");
        // One frame passes between the starts, so the second call meets a load already under way.
        _scene.Frame();
        loader.StartDownload("Pics/Far");
        _scene.RunUntil(() => reports > 0);
        // Ten further frames would let a report from the second start show up.
        _scene.Settle(10);

        Assert.Equal(1, reports);
    }

    [Fact]
    public void The_cache_answers_first_and_at_once_for_both_starts()
    {
        _scene.WriteBuiltin("Pics/Logo.png", ResourceScene.Png(5, 5));
        // This resource has no value, while a real picture lies at the same path; getting this
        // very object back proves that the cache was asked before the disk.
        var cached = new VexResource<Sprite>();
        _scene.Manager!.AddResource("Pics/Logo", cached);
        // A second entry for the same path and type is ignored, as the checks against the first
        // one show.
        _scene.Manager.AddResource("Pics/Logo", new VexResource<Sprite>());

        foreach (var synchronous in new[] { true, false })
        {
            var loader = new VexDownload<Sprite>();
            VexResource<Sprite>? reported = null;
            loader.Finished += (_, e) => reported = ((VexDowloadEventArgs<Sprite>)e).mResource;
            if (synchronous)
            {
                loader.StartDownloadSynchrone("Pics/Logo");
            }
            else
            {
                loader.StartDownload("Pics/Logo");
            }

            // No frame runs in this loop, so the asynchronous start too has answered from the
            // cache inside the call.
            Assert.Same(cached, reported);
            Assert.Same(cached, loader.mResource);
        }

        Assert.True(_scene.Manager.Exist<Sprite>("Pics/Logo"));
        // The type is part of the lookup: a path cached as a Sprite is unknown as a Texture2D.
        Assert.False(_scene.Manager.Exist<Texture2D>("Pics/Logo"));
        Assert.Null(_scene.Manager.GetResource<Texture2D>("Pics/Logo"));
        Assert.Null(_scene.Manager.GetResource<Sprite>("Pics/Other"));
    }

    [Fact]
    public void A_path_that_climbs_out_of_the_bundle_folder_is_not_opened()
    {
        // The bundle folder is bundles/android under the data root, so "../../secret" leads
        // exactly to this file. It is a valid bundle, so an empty result comes from the path, not
        // from the content.
        BundleWriter.WriteFile(Path.Combine(_scene.DataRoot, "secret.android"), [new BundleAsset("secret.png", ResourceScene.Png(2, 2))]);

        var loader = new VexDownload<Texture2D>();
        loader.StartDownloadSynchrone("../../secret");
        var asynchronous = new VexDownload<Texture2D>();
        var reported = false;
        asynchronous.Finished += (_, _) => reported = true;
        asynchronous.StartDownload("../../secret");
        _scene.Settle();

        Assert.Null(loader.mResource!.mValue);
        // The message carries the path as asked, where an ordinary missing bundle is logged with
        // its full file path.
        Assert.Contains("StartDownloadSynchrone - Can't download bundle: ../../secret", _scene.Captured.Errors);
        Assert.False(reported);
    }
}

/// <summary>
/// Runs both starts in a scene that has no VexResourcesManager, where they stop before looking for
/// anything.
/// </summary>
public sealed class VexDownloadWithoutManagerTests : IDisposable
{
    private readonly ResourceScene _scene = new(withManager: false);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Without_the_resource_manager_nothing_loads_and_nothing_is_reported()
    {
        // The picture exists, so the silence below is due to the absent manager and not to a
        // missing file.
        _scene.WriteBuiltin("Pics/Logo.png", ResourceScene.Png(5, 5));
        var reports = 0;
        var synchronous = new VexDownload<Sprite>(_scene.Engine);
        synchronous.Finished += (_, _) => reports++;
        var asynchronous = new VexDownload<Sprite>(_scene.Engine);
        asynchronous.Finished += (_, _) => reports++;

        synchronous.StartDownloadSynchrone("Pics/Logo");
        asynchronous.StartDownload("Pics/Logo");
        _scene.Settle(5);

        Assert.Equal(0, reports);
        // Unlike an asset that is not found, which leaves a resource with a null value, a missing
        // manager leaves no resource at all.
        Assert.Null(synchronous.mResource);
        Assert.Null(asynchronous.mResource);
        // Both starts log the same text, which names StartDownload even for the synchronous one,
        // hence the count of two.
        Assert.Equal(2, _scene.Captured.Errors.Count(e => e == "VexDownload.StartDownload: VexResourcesManager singleton script is null --> Attach it to a gameobject"));
    }
}
