/*
 * Checks how search answers turn into tiles, with a scripted server that can fail a picture, hold
 * back an answer or return an error. The tests call SearchStores directly, so typing in the search
 * field plays no part. The server answers while the app's frames go on, which lets one search
 * overtake another. Tiles reads one column of the result page, hidden tiles included, and the
 * tests compare ids and visibility.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Scene;
using Framelink.Shell;
using Framelink.Stores;
using Framelink.Tests.Backend;
using Framelink.Tests.Shell;

namespace Framelink.Tests.Stores;

/// <summary>The store search against a scripted backend: exact answers, a late first answer, a missing picture.</summary>
[Collection(SignInState.Name)]
public sealed class StoreSearchTests
{
    static readonly byte[] Png = ImageCodec.EncodePng(Solid());

    static Texture Solid()
    {
        var t = new Texture(8, 8, "store");
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) t.SetPixel(x, y, new Color(0.2f, 0.6f, 0.9f));
        t.Apply();
        return t;
    }

    /// <summary>
    /// With base B, the store (3, /p/c.png) gives
    /// {"data":[{"id":3,"photos":{"image":["B/p/c.png"]}}]}.
    /// </summary>
    static string Stores(string baseUrl, params (int Id, string Picture)[] stores) =>
        "{\"data\":[" + string.Join(",", stores.Select(s => $"{{\"id\":{s.Id},\"photos\":{{\"image\":[\"{baseUrl}{s.Picture}\"]}}}}")) + "]}";

    /// <summary>
    /// The path alone decides: one containing "missing" gets a 404, any other the same PNG.
    /// </summary>
    static ScriptedAnswer Picture(RecordedRequest r) => r.Path.Contains("missing") ? new ScriptedAnswer(404, "", Reason: "Not Found") : ScriptedAnswer.Binary(Png, "image/png");

    /// <summary>
    /// Hidden tiles are kept, because the tests also check those whose picture failed; destroyed
    /// ones are dropped.
    /// </summary>
    static IEnumerable<UiStoreItem> Tiles(ShellFixture f, int column) =>
        f.Uic.uiTargetsListMotherParents[UiController.StoreSearchPage].Children[column].Children.Where(n => !n.IsDestroyed).Select(n => n.GetComponent<UiStoreItem>()!);

    [Fact]
    public async Task A_tile_whose_picture_fails_stays_hidden_and_still_takes_its_column()
    {
        // Declared before it is built because the handler puts the server's address into its
        // answer; the handler runs only on a request, after the assignment.
        ScriptedHttpServer? server = null;
        server = new ScriptedHttpServer(r => r.Path == "/branch/search/items"
            ? ScriptedAnswer.Json(Stores(server!.BaseUrl, (1, "/p/a.png"), (2, "/p/missing.png"), (3, "/p/c.png")))
            : Picture(r));
        await using var _ = server;
        UiController.access_token = "token";
        await using var f = new ShellFixture(server.BaseUrl);
        f.Uic.SearchStores("caf");
        // Stores take the columns in turn: 1 goes to the first, 2 to the second, 3 to the first
        // again. Had the failed tile given up its place, 3 would be in the second column.
        Assert.True(f.Pump(() => Tiles(f, 0).Count(t => t.Node.ActiveSelf) == 2));
        Assert.Equal(["1", "3"], Tiles(f, 0).Select(t => t.id));
        var hidden = Assert.Single(Tiles(f, 1));
        Assert.False(hidden.Node.ActiveSelf);
        Assert.All(Tiles(f, 0), t => Assert.True(t.Node.GetComponent<Platform.Ui.Button>()!.Interactable));
        Assert.Contains(server.Requests, r => r.Path == "/branch/search/items" && r.FormFields.Contains(("query", "caf")) && r.Header("Authorization") == "Bearer token");
    }

    [Fact]
    public async Task A_second_search_during_the_first_leaves_only_the_second_answers_tiles()
    {
        // Holds the first search's answer back until the test sets it. Declared before the server,
        // so it is disposed after the server whose handler waits on it.
        using var firstMayAnswer = new ManualResetEventSlim();
        ScriptedHttpServer? server = null;
        server = new ScriptedHttpServer(r =>
        {
            if (r.Path != "/branch/search/items") return Picture(r);
            if (r.FormFields.Contains(("query", "caf")))
            {
                // The limit keeps a test that failed before setting the event from holding the
                // handler for good.
                firstMayAnswer.Wait(TimeSpan.FromSeconds(20));
                return ScriptedAnswer.Json(Stores(server!.BaseUrl, (1, "/p/a.png"), (2, "/p/b.png")));
            }
            return ScriptedAnswer.Json(Stores(server!.BaseUrl, (3, "/p/c.png")));
        });
        await using var _ = server;
        UiController.access_token = "token";
        await using var f = new ShellFixture(server.BaseUrl);
        f.Uic.SearchStores("caf");
        // The first search must have reached the server before the second starts, or nothing would
        // be overtaken.
        Assert.True(f.Pump(() => server.Requests.Count(r => r.Path == "/branch/search/items") == 1));
        f.Uic.SearchStores("cafe b");
        // The first answer is still held, so an active tile can only come from the second.
        Assert.True(f.Pump(() => Tiles(f, 0).Any(t => t.Node.ActiveSelf)));
        firstMayAnswer.Set();
        // Give the first answer time to arrive and, were its routine still running, to add its tiles.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition looks only at the clock, so this simply keeps the frames going for a
        // second and a half.
        f.Pump(() => watch.Elapsed.TotalSeconds > 1.5, 3);
        // Both columns are read with hidden tiles included, so a stray tile counts even before its
        // picture shows.
        Assert.Equal(["3"], Tiles(f, 0).Concat(Tiles(f, 1)).Select(t => t.id));
    }

    [Theory]
    [InlineData(200, "{\"data\":[]}", true)]        // nothing found: placeholder 4
    [InlineData(500, "{\"error\":\"down\"}", false)] // failed: nothing at all
    public async Task An_empty_answer_shows_the_placeholder_and_a_failure_shows_nothing(int status, string body, bool placeholder)
    {
        await using var server = new ScriptedHttpServer(_ => new ScriptedAnswer(status, body, Reason: status == 200 ? "OK" : "Internal Server Error"));
        UiController.access_token = "token";
        await using var f = new ShellFixture(server.BaseUrl);
        f.Uic.SearchStores("abc");
        Assert.True(f.Pump(() => server.Requests.Count == 1));
        if (placeholder)
            Assert.True(f.Pump(() => f.Uic.placeholders[UiController.StoreSearchPage].ActiveSelf), "the placeholder never showed");
        else
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Ends early if the placeholder does show, so a failing test is quick; otherwise it
            // must stay hidden for the whole 1.5 seconds.
            f.Pump(() => f.Uic.placeholders[UiController.StoreSearchPage].ActiveSelf || watch.Elapsed.TotalSeconds > 1.5, 3);
            Assert.False(f.Uic.placeholders[UiController.StoreSearchPage].ActiveSelf);
        }
        // The first column is enough, since a first tile would go there.
        Assert.Empty(Tiles(f, 0));
    }
}
