/*
 * Loads store pages by id on an app whose backend is a scripted server, so that a missing photo or
 * a refusal can be brought about at will. One test loads two stores in turn into the same page and
 * checks that the first one's photo is gone; the other checks the popup and the closed page after
 * a refusal. Both set the static access token before the app is built.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Shell;
using Framelink.Tests.Backend;
using Framelink.Tests.Shell;

namespace Framelink.Tests.Stores;

/// <summary>The store page against a scripted backend: a store without a photo after one with, and a refused store.</summary>
[Collection(SignInState.Name)]
public sealed class StorePageTests
{
    /// <summary>
    /// The 6 by 4 size lets the test know the photo again by its sprite's dimensions.
    /// </summary>
    static readonly byte[] Png = ImageCodec.EncodePng(new Texture(6, 4, "photo"));

    /// <summary>
    /// The photo goes in as raw JSON, so the caller supplies the quotes around it.
    /// </summary>
    static string Store(int id, string photo) =>
        "{\"resultStatus\":\"success\",\"validationErrors\":[],\"data\":{\"id\":" + id + ",\"name\":\"Store " + id
        + "\",\"address\":\"\",\"description\":\"\",\"phones\":[],\"tags\":[],\"network_links\":[],\"photos\":{\"image\":[" + photo + "]}}}";

    [Fact]
    public async Task A_store_whose_photo_fails_shows_a_neutral_header_not_the_previous_stores_photo()
    {
        // The handler needs the server's own address, which exists only after construction. It
        // reads the variable when a request comes, and by then it is assigned.
        ScriptedHttpServer? server = null;
        // The arms are tried in order: branch 1 gets the photo that exists, any other branch gets
        // missing.png, and that path falls through to the 404.
        server = new ScriptedHttpServer(r => r.Path switch
        {
            "/common/branch/info" when r.FormFields.Contains(("branch_id", "1")) => ScriptedAnswer.Json(Store(1, $"\"{server!.BaseUrl}/p/one.png\"")),
            "/common/branch/info" => ScriptedAnswer.Json(Store(2, $"\"{server!.BaseUrl}/p/missing.png\"")),
            "/p/one.png" => ScriptedAnswer.Binary(Png, "image/png"),
            _ => new ScriptedAnswer(404, "", Reason: "Not Found"),
        });
        await using var _ = server;
        UiController.access_token = "token";
        await using var f = new ShellFixture(server.BaseUrl);
        var page = f.Uic.storePanelController!;

        f.Uic.LoadStoreInfo("1");
        Assert.True(f.Pump(() => f.Shown("storePanel")));
        Assert.Equal((6, 4), (page.image.Sprite!.Width, page.image.Sprite.Height));

        f.Uic.LoadStoreInfo("2");
        // The name alone would be too early: the photo must have been asked for as well, and the
        // time after it lets the 404 be handled.
        Assert.True(f.Pump(() => page.name.Text == "Store 2" && server.Requests.Any(r => r.Path == "/p/missing.png")));
        f.RunSeconds(0.6);
        Assert.Null(page.image.Sprite);
        Assert.Equal(page.noPhotoColor, page.image.Color);
    }

    [Fact]
    public async Task A_refused_store_says_why_and_the_page_stays_closed()
    {
        // The refusal is told by resultStatus in the body, and its message must reach the popup
        // word for word.
        await using var server = new ScriptedHttpServer(_ => ScriptedAnswer.Json("""{"resultStatus":"error","validationErrors":[{"message":"Store 9 was not found."}]}"""));
        UiController.access_token = "token";
        await using var f = new ShellFixture(server.BaseUrl);
        f.Uic.LoadStoreInfo("9");
        Assert.True(f.Pump(() => f.Shown("errorPopup")));
        Assert.Equal("Store 9 was not found.", f.Uic.errorText.Text);
        Assert.False(f.Shown("storePanel"));
        Assert.False(f.Shown("loadingPopup"));
    }
}
