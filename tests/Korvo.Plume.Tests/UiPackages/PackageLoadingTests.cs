/*
 * Exercises UiPackages from reading a JSON description and its art to building components out of
 * it. Most tests put a description in the inherited Files table or call AddPackage, then check the
 * returned package, the component tree or the exception message. Faults in a description surface
 * when the package is added, while faults in a component surface when it is created. The tests of
 * built-in packages read real content through BuildResources, and one of them swaps in HeldUploads
 * as the global texture preparer to control when GPU uploads finish.
 */
using System.Collections.Concurrent;
using System.Text;
using Korvo.Engine;

namespace Korvo.Plume.Tests;

public sealed class PackageLoadingTests : PlumeTest
{
    /// <summary>
    /// Page indices follow the order of "pages", so 0 is "two" and 1 is "one". okBtn has its own
    /// place for page 1 only, and noBtn is visible on page 0 only.
    /// </summary>
    private const string Dialog = """
        [{ "id": "Dialog", "size": [400, 300],
           "controllers": [{ "name": "type", "pages": ["two", "one"] }],
           "children": [
             { "type": "image", "name": "bg", "image": "panel", "width": 400, "height": 300, "relations": ["size"] },
             { "type": "text", "name": "text", "x": 20, "y": 20, "width": 360, "height": 100, "text": "你好", "fontSize": 30 },
             { "type": "component", "name": "okBtn", "src": "Btn", "x": 220, "y": 200, "title": "确定",
               "pages": { "controller": "type", "positions": { "1": [100, 200] } } },
             { "type": "component", "name": "noBtn", "src": "Btn", "x": 20, "y": 200, "title": "取消",
               "pages": { "controller": "type", "visible": [0] } }
           ] },
         { "id": "Btn", "kind": "button", "size": [160, 80], "children": [
             { "type": "graph", "name": "bg", "width": 160, "height": 80, "color": "#3388ffff", "relations": ["size"] },
             { "type": "text", "name": "title", "width": 160, "height": 80, "relations": ["size"] } ] }]
        """;

    private const string PanelImage = """[{ "id": "panel", "atlas": "a", "rect": [0, 0, 48, 48], "slice": [16, 16, 16, 16] }]""";

    [Fact]
    public void Loader_is_asked_for_the_description_then_each_art_file_beside_it()
    {
        var package = AddPackage("Common", Dialog, PanelImage);

        // The order is part of the check: the art's file name is known only once the description
        // has been read.
        Assert.Equal(
            [("ui/Common", ".json", typeof(TextResource)), ("ui/Common_a", ".png", typeof(Texture))],
            Asked);
        Assert.Same(package, UiPackages.Get("Common"));
        Assert.Equal(new RectF(0, 0, 48, 48), package.Image("panel").Source);
    }

    [Fact]
    public void A_component_is_built_with_children_by_name_controllers_and_pages()
    {
        AddPackage("Common", Dialog, PanelImage);
        var dialog = UiPackages.CreateFromUrl(UiPackages.UrlOf("Common", "Dialog"));

        var ok = dialog.Child<UiButton>("okBtn")!;
        var no = dialog.Child<UiButton>("noBtn")!;
        Assert.Equal("确定", ok.Title);
        Assert.Equal("你好", dialog.Child<UiText>("text")!.Text);
        // On page 0 okBtn keeps its base x of 220. Selecting page 1 applies its position entry
        // [100, 200] and hides noBtn, whose visible list holds only 0.
        Assert.Equal((220f, true), (ok.X, no.Visible));

        dialog.Controller("type")!.SelectedPage = 1;
        Assert.Equal((100f, false), (ok.X, no.Visible));

        dialog.Controller("type")!.SelectedPage = 0;
        Assert.True(no.Visible);
    }

    [Fact]
    public void Missing_art_leaves_its_images_empty_and_says_so_once()
    {
        // The atlas names "gone", but no such art is put in Files. Adding must still succeed,
        // leaving the image known but without a texture.
        Files["ui/NoArt.json"] = Encoding.UTF8.GetBytes(
            """{ "format": 1, "name": "NoArt", "atlases": [{ "id": "a", "file": "gone" }], "images": [{ "id": "i", "atlas": "a", "rect": [0,0,8,8] }] }""");

        var package = UiPackages.Add("ui/NoArt", Load);

        Assert.Null(package.Image("i").Texture);
        Assert.Single(Log.OfType(LogType.Warning), l => l.Contains("'ui/gone'"));
    }

    /// <summary>
    /// Each row pairs a description with a fragment of the expected message. With the 64 by 64
    /// atlas, the rect at x 60 ends at 60 + 8 = 68, past the edge, and slices of 5 + 5 = 10 exceed
    /// the image's 8 pixels. An unknown member such as "colour" is refused like broken JSON.
    /// </summary>
    public static TheoryData<string, string> BadDescriptions => new()
    {
        { "{ not json", "not valid" },
        { """{ "format": 2, "name": "X" }""", "format 2" },
        { """{ "format": 1, "name": "X", "atlases": [{ "id": "a", "file": "../secret" }] }""", "plain name" },
        { """{ "format": 1, "name": "X", "atlases": [{ "id": "a", "file": "x_a" }], "images": [{ "id": "i", "atlas": "a", "rect": [60, 0, 8, 8] }] }""", "outside its atlas" },
        { """{ "format": 1, "name": "X", "atlases": [{ "id": "a", "file": "x_a" }], "images": [{ "id": "i", "atlas": "a", "rect": [0, 0, 8, 8], "slice": [5, 0, 5, 0] }] }""", "do not fit" },
        { """{ "format": 1, "name": "X", "colour": 1 }""", "not valid" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void A_bad_description_is_refused_with_its_reason_and_nothing_is_added(string json, string reason)
    {
        Files["ui/X.json"] = Encoding.UTF8.GetBytes(json);
        // The rows about rects and slices need real art to be measured against, so a failure there
        // comes from the numbers and not from a missing file.
        Files["ui/x_a.png"] = Png(64, 64);

        var e = Assert.Throws<UiLibraryException>(() => UiPackages.Add("ui/X", Load));

        Assert.Contains(reason, e.Message);
        Assert.Null(UiPackages.Get("X"));
    }

    /// <summary>
    /// These packages are well formed enough to be added, and the fault shows only when "C" is
    /// built. The second row makes C its own child, so building it would recurse without end if
    /// nesting had no limit.
    /// </summary>
    public static TheoryData<string, string> BadComponents => new()
    {
        { """[{ "id": "C", "children": [{ "type": "knob", "name": "k" }] }]""", "type 'knob'" },
        { """[{ "id": "C", "children": [{ "type": "component", "name": "k", "src": "C" }] }]""", "nests more than" },
        { """[{ "id": "C", "children": [{ "type": "graph", "name": "k", "color": "blue" }] }]""", "child 'k'" },
        { """[{ "id": "C", "children": [{ "type": "graph", "name": "k", "pages": { "controller": "none" } }] }]""", "unknown controller 'none'" },
        { """[{ "id": "C", "children": [{ "type": "component", "name": "k", "src": "plume://Other/B" }] }]""", "'Other' has not been added" },
    };

    [Theory]
    [MemberData(nameof(BadComponents))]
    public void A_bad_component_fails_when_created_and_names_what_is_wrong(string components, string reason)
    {
        // This call stays outside Assert.Throws, so a package refused already at this stage would
        // fail the test.
        AddPackage("P", components);

        var e = Assert.Throws<UiLibraryException>(() => UiPackages.Create("P", "C"));

        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Null_description_and_unknown_items_are_errors()
    {
        Assert.Throws<UiLibraryException>(() => UiPackages.Add("ui/Absent", Load));
        AddPackage("P", "[]");
        Assert.Throws<UiLibraryException>(() => UiPackages.Create("P", "Nope"));
        // The URL names a package but no component in it, which is an error even though "P" has
        // been added.
        Assert.Throws<UiLibraryException>(() => UiPackages.CreateFromUrl("plume://P"));
    }

    private static readonly string[] BuiltIn = ["Plume/Const_Art_Common", "Plume/Const_Art_Start", "Plume/Const_Com_Common", "Plume/Const_Com_Start"];

    [Fact]
    public void Added_away_from_the_frames_the_packages_are_read_on_a_worker_their_art_decoded_side_by_side_and_they_join_in_order_once_it_is_up()
    {
        BuildResources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        // With workers on, the add really overlaps the frames. In the default host it completes
        // inside the call, as the next test asserts.
        Host.World.Background.OnWorkers = true;
        var gpu = new HeldUploads(together: 3);
        Texture.Preparer = gpu;
        try
        {
            var adding = UiPackages.AddFromResourcesAsync(BuiltIn);

            // Stepping the host lets the add progress until all three textures wait in Upload,
            // whose tasks stay open until the test completes them.
            Assert.True(Host.RunUntilWithin(() => gpu.Queued.Count == 3, 20_000), "the three atlases were not queued for the GPU");
            // Both sides are sorted because workers finish in no fixed order and a ConcurrentBag
            // keeps none.
            Assert.Equal(gpu.Queued.Select(q => q.Texture.Name).Order(StringComparer.Ordinal), gpu.Prepared.Select(p => p.Name).Order(StringComparer.Ordinal));
            Assert.DoesNotContain(gpu.Prepared, p => p.OnMainThread);
            Assert.Equal(3, gpu.MostAtOnce);
            // One more frame gives the packages a chance to join too early; none may be visible
            // while an upload is still pending.
            Host.Step();
            Assert.Empty(UiPackages.All);

            foreach (var (_, done) in gpu.Queued)
                done.SetResult();
            var added = Host.Await(adding);

            // The results must follow the order of the request, not the order in which work
            // finished. The slice strips the folder, so "Plume/Const_Art_Common" becomes
            // "Const_Art_Common".
            Assert.Equal(BuiltIn.Select(p => p["Plume/".Length..]), added.Select(p => p.Name));
            Assert.All(added, p => Assert.Same(p, UiPackages.Get(p.Name)));
        }
        finally
        {
            // The preparer is static, so leaving it set would send later tests' textures to
            // uploads that nobody completes.
            Texture.Preparer = null;
        }
    }

    [Fact]
    public void Added_in_a_deterministic_host_the_packages_join_at_once_and_one_bad_package_keeps_them_all_out()
    {
        BuildResources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        var adding = UiPackages.AddFromResourcesAsync(BuiltIn);
        Assert.True(adding.IsCompletedSuccessfully);
        Assert.Equal(4, UiPackages.All.Count());

        // Clears the four built-in packages, otherwise the final check for an empty list could not
        // tell whether "Good" was kept out.
        UiPackages.RemoveAll();
        BuildResources.Root = Content;
        WriteContent("ui/Good.json", """{ "format": 1, "name": "Good" }""");
        WriteContent("ui/Bad.json", """{ "format": 2, "name": "Bad" }""");
        var refused = UiPackages.AddFromResourcesAsync(["ui/Good", "ui/Bad"]);

        // A task wraps its failure in an AggregateException, so the real error is the inner one.
        // If the task had not faulted, Exception would be null and the type check would fail.
        Assert.IsType<UiLibraryException>(refused.Exception?.InnerException);
        Assert.Empty(UiPackages.All);
    }

    [Fact]
    public void The_built_in_packages_load_from_the_resources_and_every_component_builds()
    {
        BuildResources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var name in new[] { "Const_Art_Common", "Const_Art_Start", "Const_Com_Common", "Const_Com_Start" })
            UiPackages.AddFromResources("Plume/" + name);

        // Components are built only after all four packages are added, since a child may come from
        // another package and creation fails if that one is absent.
        foreach (var package in UiPackages.All)
        {
            foreach (var image in package.ImageIds)
                Assert.NotNull(package.Image(image).Texture);
            foreach (var id in package.ComponentIds)
                Assert.NotNull(package.Create(id));
        }

        var confirm = UiPackages.Create("Const_Com_Common", "ConfirmWindow");
        Assert.Equal(["double", "single"], confirm.Controller("type")!.Pages);
        Assert.NotNull(UiPackages.Create("Const_Com_Start", "WinNotice").Child<UiLabel>("noticeContent")!.ScrollPane);
    }

    /// <summary>
    /// A GPU that holds every upload until the test lets it go, and notes where textures were prepared and
    /// how many were being prepared at once: each preparation waits (up to a long limit) for the others to start.
    /// </summary>
    private sealed class HeldUploads(int together) : ITexturePreparer
    {
        /// <summary>
        /// Guards the two counters below and MostAtOnce, and is also the monitor that waiting
        /// preparations sleep on.
        /// </summary>
        private readonly object _gate = new();
        private int _underWay;
        /// <summary>
        /// Stays true once set. With three together, the first to leave lowers _underWay to 2, and
        /// the other two must still be let go.
        /// </summary>
        private bool _allStarted;

        public ConcurrentBag<(string Name, bool OnMainThread)> Prepared { get; } = [];

        public List<(Texture Texture, TaskCompletionSource Done)> Queued { get; } = [];

        /// <summary>The most preparations that were under way at the same time.</summary>
        public int MostAtOnce { get; private set; }

        public void Prepare(Texture texture)
        {
            Prepared.Add((texture.Name, MainThread.IsCurrent));
            lock (_gate)
            {
                MostAtOnce = Math.Max(MostAtOnce, ++_underWay);
                _allStarted |= _underWay >= together;
                Monitor.PulseAll(_gate);
                // The deadline turns a one-at-a-time loader into a failed MostAtOnce check instead
                // of a hang.
                var giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                while (!_allStarted && DateTime.UtcNow < giveUp)
                    Monitor.Wait(_gate, giveUp - DateTime.UtcNow);
                _underWay--;
            }
        }

        public Task Upload(Texture texture)
        {
            // Continuations run asynchronously, so completing a task in the test's loop does not
            // run the loader's next steps inside SetResult while Queued is being enumerated.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Queued.Add((texture, done));
            return done.Task;
        }
    }
}
