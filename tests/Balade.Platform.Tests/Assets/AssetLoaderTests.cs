/*
 * Exercises AssetLoader on a fixture tree of built-in files and bundles: loading by path and type,
 * decoders, background loads, the registry and the release of unused assets. The release tests
 * depend on what the garbage collector can still reach, so they load and look up assets in helpers
 * that are not inlined, and observe them through a FakeNative that records its disposal. Two tests
 * install the loader in an Engine; there, a release asked for with ReleaseUnusedSoon is carried
 * out by a later Tick.
 */
using System.Runtime.CompilerServices;
using Balade.Platform.Assets;

namespace Balade.Platform.Tests.Assets;

// Templates reach assets with a type known only at run time: these tests call the overloads that take one.
#pragma warning disable CA2263

public sealed class AssetLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own files and
    /// log, and Dispose removes them when it ends.
    /// </summary>
    private readonly BuiltinFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Built_in_assets_load_by_type_and_the_same_path_gives_the_same_asset()
    {
        var loader = _fixture.CreateLoader();

        var texture = loader.Load<Texture2D>("Sprites/LoadingScreens/background1");
        // The letter case differs from the path of the texture above, and the sprite still comes
        // out with the size of that 2 × 2 picture.
        var sprite = loader.Load<Sprite>("sprites/loadingscreens/background1");
        var text = loader.Load<TextAsset>("tar_velle_co/tar_velle_co");
        var font = loader.Load<FontAsset>("Fonts/DejaVuSans");

        Assert.NotNull(texture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // The first pixel is opaque red, which fixes the byte order as red, green, blue, alpha.
        Assert.Equal([255, 0, 0, 255], texture.Pixels[..4]);
        Assert.Equal("background1", texture.Name);
        Assert.Equal("Sprites/LoadingScreens/background1", texture.ResourcePath);
        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, 2, 2), sprite.Rect);
        Assert.Equal("<application/>", text?.Text);
        Assert.Equal(BuiltinFixture.Font, font?.Data);
        // A second load gives the same object and not an equal copy, and Resolve shares it with
        // Load. Code that compares or counts assets relies on this identity.
        Assert.Same(texture, loader.Load<Texture2D>("Sprites/LoadingScreens/background1"));
        Assert.Same(texture, loader.Resolve("Sprites/LoadingScreens/background1", typeof(Texture2D)));
        Assert.Empty(_fixture.Log.Errors);
    }

    /// <summary>
    /// The first two files exist but cannot be decoded; the third has no decoder, because the
    /// loader does not come with one for AudioClip. In each case the caller gets null instead of an
    /// exception, and the log tells which of the two happened.
    /// </summary>
    [Theory]
    [InlineData("Sprites/broken", typeof(Texture2D), "AssetLoader.Load: cannot read 'broken.png' as Texture2D")]
    [InlineData("Fonts/Broken", typeof(FontAsset), "AssetLoader.Load: cannot read 'Broken.ttf' as FontAsset")]
    [InlineData("Sounds/click", typeof(AudioClip), "AssetLoader.Load: no decoder for the asset type AudioClip")]
    public void Unreadable_files_and_unknown_types_give_null_and_an_error_line(string path, Type type, string line)
    {
        var loader = _fixture.CreateLoader();

        Assert.Null(loader.Load(path, type));
        Assert.Contains(_fixture.Log.Errors, e => e.StartsWith(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Absence is silent, unlike a file that cannot be read, so a caller can try a path without
    /// filling the error log. Resolve also looks for a bundle of that path and stays just as quiet
    /// when there is none.
    /// </summary>
    [Fact]
    public void A_missing_asset_is_null_without_an_error()
    {
        var loader = _fixture.CreateLoader();

        Assert.Null(loader.Load<Texture2D>("Sprites/none"));
        Assert.Null(loader.Resolve<Texture2D>("Sprites/none"));
        Assert.Empty(_fixture.Log.Errors);
    }

    [Fact]
    public void Other_parts_add_asset_types_to_the_decoder_table()
    {
        var loader = _fixture.CreateLoader();
        // This registration makes the difference to the 'Sounds/click' row above, which fails
        // without it. The decoder passes bytes, extension and a length of its own but no name, so
        // the 'click' checked below is set outside it.
        loader.Decoders.Register(typeof(AudioClip), AssetDecoderTable.AudioExtensions, s => new AudioClip(s.Bytes, s.Extension, 1.5f));

        var clip = loader.Load<AudioClip>("Sounds/click");

        Assert.NotNull(clip);
        Assert.Equal(".wav", clip.FileExtension);
        Assert.Equal("click", clip.Name);
    }

    [Fact]
    public void Resolve_prefers_the_built_in_asset_then_the_bundle_of_the_path()
    {
        var loader = _fixture.CreateLoader();
        // The bundle has the same path as a built-in picture but holds an 8 × 8 image, so the
        // width tells which one was chosen: 2 is the built-in, 8 would be the bundle.
        _fixture.WriteBundle("Sprites/LoadingScreens/background1", new BundleAsset("bg.png", TestPng.Solid(8, 8, 0, 0, 255)));
        // The bundle holds two pictures, and the one named like the last part of the path is
        // wanted. The size 5 × 3 proves that it was Map.png and not the 1 × 1 other.png, although
        // the path is asked for in another letter case below.
        _fixture.WriteBundle("visit/pics/map", new BundleAsset("Map.png", TestPng.Solid(5, 3, 9, 9, 9)), new BundleAsset("other.png", TestPng.Solid(1, 1, 0, 0, 0)));

        var builtin = loader.Resolve<Texture2D>("Sprites/LoadingScreens/background1");
        var fromBundle = loader.Resolve<Texture2D>("Visit/Pics/Map");

        Assert.Equal(2, builtin?.Width);
        Assert.NotNull(fromBundle);
        Assert.Equal((5, 3), (fromBundle.Width, fromBundle.Height));
        Assert.Equal("Map", fromBundle.Name);
    }

    [Fact]
    public void Async_loads_complete_off_the_main_thread_and_share_the_registry()
    {
        var loader = _fixture.CreateLoader();

        var load = loader.LoadAsync("Prefabs/POIPano", typeof(TextAsset));
        var missing = loader.LoadAsync("Prefabs/None", typeof(TextAsset));
        // No engine ticks while this waits, so the load cannot depend on a frame to finish.
        // SpinUntil gives false after 20 seconds, which fails the test instead of hanging it.
        Assert.True(SpinWait.SpinUntil(() => load.IsDone, TimeSpan.FromSeconds(20)));

        var asset = Assert.IsType<TextAsset>(load.Result);
        Assert.Equal("<template name=\"POIPano\"/>", asset.Text);
        // The finished background load has entered its asset in the registry, so a direct load
        // finds the same object. A further LoadAsync of that path is then done as soon as it
        // returns.
        Assert.Same(asset, loader.Load<TextAsset>("Prefabs/POIPano"));
        Assert.True(missing.IsDone);
        Assert.Null(missing.Result);
        var again = loader.LoadAsync("Prefabs/POIPano", typeof(TextAsset));
        Assert.True(again.IsDone);
        Assert.Same(asset, again.Result);
    }

    [Fact]
    public void Bundle_assets_load_by_name_and_type_and_a_replaced_bundle_is_read_afresh()
    {
        var loader = _fixture.CreateLoader();
        var path = _fixture.WriteBundle("visit/texts/intro", new BundleAsset("Intro.txt", "première version"u8.ToArray()));

        TextAsset? first;
        // The block closes the bundle before the file is written again below; on Windows an open
        // file can refuse the overwrite.
        using (var bundle = BundleFile.Open(path))
        {
            // Asset names in a bundle are matched without regard to letter case, and both
            // spellings give the same object.
            first = loader.LoadFromBundle(bundle, "intro.TXT", typeof(TextAsset)) as TextAsset;
            Assert.Same(first, loader.LoadFromBundle(bundle, "Intro.txt", typeof(TextAsset)));
            // Two different failures, both null: an asset of another type gives a warning, a name
            // the bundle does not hold gives an error.
            Assert.Null(loader.LoadFromBundle(bundle, "Intro.txt", typeof(Sprite)));
            Assert.Null(loader.LoadFromBundle(bundle, "absent.txt", typeof(TextAsset)));
        }

        // The text is still readable after the bundle has been closed, so the asset does not
        // depend on the open file.
        Assert.Equal("première version", first?.Text);
        Assert.Contains(_fixture.Log.Warnings, w => w.StartsWith("AssetLoader.LoadFromBundle: 'Intro.txt'", StringComparison.Ordinal));
        Assert.Contains(_fixture.Log.Errors, e => e.Contains("holds no asset 'absent.txt'", StringComparison.Ordinal));

        // The new content has another length and the time stamp is set a minute ahead, so the file
        // clearly differs from the first one even if both writes fall within the resolution of the
        // file clock.
        File.SetLastWriteTimeUtc(_fixture.WriteBundle("visit/texts/intro", new BundleAsset("Intro.txt", "deuxième version, plus longue"u8.ToArray())), DateTime.UtcNow.AddMinutes(1));
        using var updated = BundleFile.Open(path);
        var load = loader.LoadFromBundleAsync(updated, "Intro.txt", typeof(TextAsset));
        Assert.True(SpinWait.SpinUntil(() => load.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal("deuxième version, plus longue", (load.Result as TextAsset)?.Text);
    }

    [Fact]
    public void Release_unused_frees_what_is_neither_counted_nor_held()
    {
        var loader = _fixture.CreateLoader();
        // Stands for code that keeps assets in use: what is in this list stays reachable until
        // Clear is called further down.
        var holder = new List<object>();
        var natives = LoadForRelease(loader, holder);

        // Of the four assets loaded, only 'icon' has neither a reference count nor a holder, so
        // exactly one is freed.
        Assert.Equal(1, loader.ReleaseUnused());

        Assert.True(natives["dropped"].Disposed);
        Assert.False(natives["counted"].Disposed);
        Assert.False(natives["held"].Disposed);
        Assert.False(natives["sprite texture"].Disposed);
        Assert.True(IsRegistered(loader, "Icon", typeof(Texture2D)));
        Assert.False(IsRegistered(loader, "icon", typeof(Texture2D)));
        Assert.True(IsRegistered(loader, "Both", typeof(Sprite)));
        // Left are the texture 'Icon', the text and the sprite. The sprite's own texture is not an
        // entry of the registry, yet it stayed alive through its sprite.
        Assert.Equal(3, loader.Registry.Count);

        // Once the holders let go, the rest goes too, the sprite's texture with its sprite.
        holder.Clear();
        Uncount(loader, "Icon");
        // Three entries are freed but four natives are disposed, since the sprite takes its
        // texture along.
        Assert.Equal(3, loader.ReleaseUnused());
        Assert.All(natives.Values, n => Assert.True(n.Disposed));
        Assert.Equal(0, loader.Registry.Count);
        Assert.True(ReloadsAfresh(loader, "Sprites/icon"));
    }

    /// <summary>
    /// The registry must not hand out an asset its owner has released: the next load decodes the
    /// file again and gives a new, usable object.
    /// </summary>
    [Fact]
    public void An_asset_released_by_its_owner_is_loaded_afresh()
    {
        var loader = _fixture.CreateLoader();
        var first = loader.Load<Texture2D>("Sprites/Icon")!;

        first.Release();
        var second = loader.Load<Texture2D>("Sprites/Icon");

        Assert.NotSame(first, second);
        Assert.False(second!.IsReleased);
    }

    // Loading happens out of line so that no local of the test keeps an asset alive through the collection.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Dictionary<string, FakeNative> LoadForRelease(AssetLoader loader, List<object> holder)
    {
        // Not put in the holder: the reference count alone has to keep this one alive.
        var counted = loader.Load<Texture2D>("Sprites/Icon")!;
        counted.AddReference();
        // Differs from the path above only in letter case, and still gives an asset of its own,
        // because the registry compares names exactly.
        var dropped = loader.Load<Texture2D>("Sprites/icon")!;
        var held = loader.Load<TextAsset>("Texts/notes")!;
        var sprite = loader.Load<Sprite>("Sprites/Both")!;
        holder.Add(held);
        holder.Add(sprite);
        var natives = new Dictionary<string, FakeNative>
        {
            ["counted"] = new(),
            ["dropped"] = new(),
            ["held"] = new(),
            ["sprite texture"] = new(),
        };
        counted.Native = natives["counted"];
        dropped.Native = natives["dropped"];
        held.Native = natives["held"];
        sprite.Texture.Native = natives["sprite texture"];
        return natives;
    }

    /// <summary>
    /// Gives back a bool and not the asset, so that no reference to it reaches the test's frame and
    /// changes the next release.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsRegistered(AssetLoader loader, string name, Type type) => loader.Registry.Find(name, type) is not null;

    /// <summary>
    /// Undoes the AddReference of LoadForRelease; the count must return to zero before a release
    /// can free the texture.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Uncount(AssetLoader loader, string name) => loader.Registry.Find<Texture2D>(name)!.RemoveReference();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool ReloadsAfresh(AssetLoader loader, string path)
    {
        var texture = loader.Load<Texture2D>(path);
        // The earlier texture had a FakeNative attached, so an empty Native shows that this is a
        // newly decoded object.
        return texture is { IsReleased: false, Native: null };
    }

    [Fact]
    public void Registry_finds_by_name_and_type()
    {
        var loader = _fixture.CreateLoader();
        var texture = loader.Load<Texture2D>("Sprites/Both");
        var sprite = loader.Load<Sprite>("Sprites/Both");

        Assert.Same(texture, loader.Registry.Find("Both", typeof(Texture2D)));
        Assert.Same(sprite, loader.Registry.Find("Both", typeof(Sprite)));
        // Names are compared with their letter case, unlike the paths of built-in files.
        Assert.Null(loader.Registry.Find("both", typeof(Sprite)));
        // A base type matches too: asking for Asset finds an entry named 'Both' of either kind,
        // and FindAll returns the texture and the sprite.
        Assert.NotNull(loader.Registry.Find("Both", typeof(Asset)));
        Assert.Equal(2, loader.Registry.FindAll<Asset>().Count());
    }

    /// <summary>
    /// Install registers the same loader under its interface and its class, and its registry as a
    /// service too, so engine code that asks for any of them works on one set of assets.
    /// </summary>
    [Fact]
    public void Install_sets_the_loader_as_the_engines_resolver()
    {
        var engine = new Engine(new Balade.Platform.Scene.ManualClock());

        var loader = AssetLoader.Install(engine, _fixture.BuiltinRoot);

        Assert.Same(loader, engine.Services.Require<IAssetResolver>());
        Assert.Same(loader, engine.Services.Require<AssetLoader>());
        Assert.Same(loader.Registry, engine.Services.Require<AssetRegistry>());
        Assert.IsType<Sprite>(engine.Services.Require<IAssetResolver>().Resolve("Sprites/Both", typeof(Sprite)));
    }

    [Fact]
    public void A_release_asked_for_as_a_screen_goes_runs_once_a_frame_has_passed_without_it()
    {
        var engine = new Engine(new Balade.Platform.Scene.ManualClock());
        var loader = AssetLoader.Install(engine, _fixture.BuiltinRoot);
        var (screen, native) = OpenScreen(engine, loader);
        engine.Tick();

        // The screen goes at the end of this frame and asks, twice, for a release as it does.
        Close(engine, screen);
        engine.Tick();
        Assert.False(native.Disposed, "released in the frame that destroyed the screen");

        // The screen was destroyed in the previous frame, so nothing refers to its picture any
        // more and the postponed release can free it.
        engine.Tick();
        Assert.True(native.Disposed, "the closed screen's picture was not released a frame later");
        Assert.Equal(0, loader.Registry.Count);

        // One release for the two requests: nothing more happens in the next frames.
        var later = LoadHeld(loader, "Sprites/icon");
        // The new picture has no owner, so a release left over from the second request would show
        // as its disposal in one of these frames.
        engine.Tick();
        engine.Tick();
        Assert.False(later.Disposed);
    }

    /// <summary>
    /// This loader was not installed in an engine, so there is no frame to wait for and the request
    /// has to be carried out within the call.
    /// </summary>
    [Fact]
    public void A_release_asked_for_soon_without_an_engine_runs_at_once()
    {
        var loader = _fixture.CreateLoader();
        var native = LoadHeld(loader, "Sprites/icon");

        loader.ReleaseUnusedSoon();

        Assert.True(native.Disposed);
    }

    // Out of line, so that nothing of the test's frame holds the screen or its picture.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Close(Engine engine, WeakReference<Balade.Platform.Scene.SceneObject> screen)
    {
        // The weak reference can still be resolved because the engine keeps the open screen alive;
        // only this helper turns it into a strong one, and that ends on return.
        Assert.True(screen.TryGetTarget(out var open));
        engine.Destroy(open);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference<Balade.Platform.Scene.SceneObject> Screen, FakeNative Native) OpenScreen(Engine engine, AssetLoader loader)
    {
        var screen = new Balade.Platform.Scene.SceneObject(engine, "Screen");
        var picture = screen.AddComponent<PictureScreen>();
        picture.Picture = loader.Load<Texture2D>("Sprites/icon")!;
        var native = new FakeNative();
        picture.Picture.Native = native;

        // Past the registry's first release, only the screen holds its picture.
        loader.ReleaseUnused();
        // The screen is handed out weakly and the picture not at all. The test gets the native
        // instead, which does not refer back to the texture.
        return (new WeakReference<Balade.Platform.Scene.SceneObject>(screen), native);
    }

    // A picture loaded and held by nobody but the registry, until its first release.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static FakeNative LoadHeld(AssetLoader loader, string path)
    {
        var native = new FakeNative();
        loader.Load<Texture2D>(path)!.Native = native;
        loader.ReleaseUnused();
        return native;
    }

    /// <summary>A screen showing one picture, asking for a release as it is destroyed, as the app's layers do.</summary>
    private sealed class PictureScreen : Balade.Platform.Scene.Behaviour
    {
        public Texture2D? Picture { get; set; }

        /// <summary>
        /// While this runs, the component still refers to its picture, so a release made on the
        /// spot would find it in use. Asking for one soon leaves it to a time when the screen is
        /// gone.
        /// </summary>
        protected internal override void OnDestroy()
        {
            var loader = Engine.Services.Require<AssetLoader>();
            loader.ReleaseUnusedSoon();
            loader.ReleaseUnusedSoon();
        }
    }

    /// <summary>
    /// Takes the place of the resource an asset owns outside managed memory. It holds no reference
    /// to its asset, so a test can keep it and watch for the disposal without keeping the asset
    /// alive.
    /// </summary>
    private sealed class FakeNative : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
