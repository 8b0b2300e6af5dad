/*
 * Checks the file browsing behind the gallery picker without any UI: what a filter lists, what may
 * be picked, and which folders are remembered as recent. The constructor builds a small home
 * folder with allowed, refused and hidden names, and Dispose removes it after each test.
 * RecentFolders keeps its list in a file, so a second instance on the same path shows what was
 * really saved.
 */
using Framelink.Platform.Native.Gallery;
using Framelink.Platform.Tests.Media;

namespace Framelink.Platform.Tests.Native;

public class GalleryBrowserTests : IDisposable
{
    private readonly TempFolder home = new();

    public GalleryBrowserTests()
    {
        foreach (var folder in new[] { "Pictures", "Videos", "Pictures/Trips", ".cache" })
            Directory.CreateDirectory(this.home.File(folder));
        // The upper-case extension, the dot file and the text file are there to test the filter's
        // edges.
        foreach (var file in new[] { "Pictures/a.png", "Pictures/B.PNG", "Pictures/c.jpg", "Pictures/d.gif", "Pictures/.hidden.png", "Videos/clip.mp4", "Videos/clip.webm", "Videos/notes.txt" })
            File.WriteAllText(this.home.File(file), "x");
    }

    public void Dispose() => this.home.Dispose();

    /// <summary>
    /// The slash marks a folder and is added by the assertion. The hidden picture appears in no
    /// expected list, and a.png before B.PNG shows that neither the order nor the extension check
    /// depends on case.
    /// </summary>
    [Theory]
    [InlineData("image/png", "Pictures", new[] { "Trips/", "a.png", "B.PNG" })]
    [InlineData("image/gif", "Pictures", new[] { "Trips/", "d.gif" })]
    [InlineData("image/*", "Pictures", new[] { "Trips/", "a.png", "B.PNG", "c.jpg", "d.gif" })]
    [InlineData("video/*", "Videos", new[] { "clip.mp4", "clip.webm" })]
    [InlineData("", "Videos", new[] { "clip.mp4", "clip.webm", "notes.txt" })]
    public void Lists_folders_then_the_files_the_filter_lets_through(string filter, string folder, string[] expected)
    {
        var browser = new GalleryBrowser(filter, home: this.home.Path);

        browser.Open(this.home.File(folder));

        Assert.Equal(expected, browser.Entries.Select(e => e.IsFolder ? e.Name + "/" : e.Name));
    }

    [Fact]
    public void Offers_home_pictures_videos_and_the_recent_folders_and_picks_only_what_the_filter_allows()
    {
        var recent = new RecentFolders(this.home.File("state/recent.json"));
        var browser = new GalleryBrowser("image/png", recent, home: this.home.Path);
        Assert.Equal(["Home", "Pictures", "Videos"], browser.Places.Select(p => p.Label));

        // Refused by the filter, then refused because the file does not exist; both give null and
        // no exception.
        Assert.Null(browser.Pick(this.home.File("Pictures/c.jpg")));
        Assert.Null(browser.Pick(this.home.File("Pictures/missing.png")));
        Assert.Equal(this.home.File("Pictures/a.png"), browser.Pick(this.home.File("Pictures/a.png")));

        var again = new GalleryBrowser("image/png", new RecentFolders(this.home.File("state/recent.json")), home: this.home.Path);
        // The successful pick has stored its folder, and the new instance reads it back from the
        // file. Pictures is a fixed place too, so IsRecent tells this last entry apart.
        Assert.Equal(("Pictures", this.home.File("Pictures"), true), again.Places.Select(p => (p.Label, p.Path, p.IsRecent)).Last());
    }

    [Fact]
    public void Recent_folders_keep_the_newest_few_once_each()
    {
        var recent = new RecentFolders(this.home.File("recent.json"));
        var folders = Enumerable.Range(0, 7).Select(i => Directory.CreateDirectory(this.home.File($"f{i}")).FullName).ToArray();
        foreach (var f in folders)
            recent.Remember(f);
        // After f0 to f6 the five newest are f6, f5, f4, f3, f2. Remembering f3 again moves it to
        // the front without a second entry, and f2 stays because nothing new came in.
        recent.Remember(folders[3]);

        Assert.Equal([folders[3], folders[6], folders[5], folders[4], folders[2]], recent.Folders);
    }

    [Fact]
    public void Going_up_and_a_folder_that_cannot_be_read()
    {
        var browser = new GalleryBrowser("image/png", home: this.home.Path);
        browser.Open(this.home.File("Pictures/Trips"));
        browser.Up();
        Assert.Equal(this.home.File("Pictures"), browser.Current);

        browser.Open(this.home.File("no such folder"));
        // An unreadable folder gives an empty list and a text in Error, not an exception.
        Assert.Empty(browser.Entries);
        Assert.NotEmpty(browser.Error);
    }
}
