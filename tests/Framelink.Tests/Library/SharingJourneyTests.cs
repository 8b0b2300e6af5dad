/*
 * Plays sharing, revoking, leaving, switching and deleting through UiController, and checks what
 * each account then sees. A Session is one signed-in run of the app: it sets the token, opens the
 * UI and offers helpers that act and then wait through Settle. The access token is static, so
 * sessions must follow one another and not overlap. The long test depends on its order, because
 * each session checks what the previous one left on the server.
 */
using Framelink.Library;
using Framelink.Platform.Native;
using Framelink.Platform.Native.Contacts;
using Framelink.Shell;
using Framelink.Tests.Ar;
using Framelink.Tests.Shell;

namespace Framelink.Tests.Library;

/// <summary>
/// Sharing and access against the real companion backend with its demo posters: the demo
/// account owns them, a second account receives them.
/// </summary>
[Collection(SignInState.Name)]
public sealed class SharingJourneyTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    const string Owner = "demo@framelink.local";

    sealed class Session : IAsyncDisposable
    {
        public readonly ShellFixture F;
        public readonly ITargetEditor Editor;

        public Session(string baseUrl, string token)
        {
            F = new ShellFixture(baseUrl);
            // The token has to be set before OpenUI, which starts loading page 0 with it.
            UiController.access_token = token;
            // The app's own constructor, which the tiles find; a stand-in only in a scene without one.
            Editor = F.Host.Scene.FindComponent<ITargetEditor>() ?? F.Host.Scene.CreateNode("editor").AddComponent<FakeTargetEditor>();
            F.Uic.OpenUI();
            Assert.True(Settle(0));
        }

        public UiController Uic => F.Uic;

        /// <summary>
        /// Idle means three things at the same moment: the page's list is loaded, no request is
        /// running and the controller has no routine left. The result is false if that does not
        /// happen before Pump gives up.
        /// </summary>
        public bool Settle(int page) => F.Pump(() => !Uic.IsLoadingTargetList(page) && !Uic.isRequesting && F.Host.Scene.Routines.CountOf(Uic) == 0);

        /// <summary>
        /// Goes from the page through its columns to the tiles. Inactive tiles are left out, as a
        /// tile stays inactive while its pictures are missing.
        /// </summary>
        public List<UiTargetItem> Tiles(int page) => Uic.uiTargetsListMotherParents[page].Children
            .SelectMany(c => c.Children).Where(n => !n.IsDestroyed && n.ActiveSelf).Select(n => n.GetComponent<UiTargetItem>()!).ToList();

        /// <summary>
        /// Sorted because Tiles returns one column after the other, which is not the order of the
        /// list.
        /// </summary>
        public List<string> Names(int page) => Tiles(page).Select(t => t.targetObj!.targetName).Order().ToList();

        /// <summary>Goes to the page as its tab would (which loads it), or reloads it when it is current.</summary>
        public void Page(int page)
        {
            var tabs = Uic.mainPanel.GetComponent<MainPanelController>()!;
            if (tabs.scrollSnap.CurrentPage != page) tabs.SelectTabButton(page);
            else Uic.LoadTargetList(page, Uic.uiTargetsListMotherParents[page]);
            Assert.True(Settle(page));
        }

        public UiTargetItem Open(int page, string name)
        {
            // Single throws unless exactly one visible tile has this name, so a doubled tile fails
            // here too.
            var tile = Tiles(page).Single(t => t.targetObj!.targetName == name);
            tile.EditTarget();
            // EditTarget only starts the opening; this time lets the delayed part run before the
            // wait for idle.
            F.RunSeconds(1.1);
            Assert.True(Settle(page));
            return tile;
        }

        public List<string> SharedUsers() => Uic.sharedUsersListParent!.Children.Where(n => !n.IsDestroyed)
            .Select(n => n.GetComponent<UiSharedUserItem>()!.email.Text).ToList();

        public ValueTask DisposeAsync() => F.DisposeAsync();
    }

    [Fact]
    public async Task Share_switch_revoke_leave_and_delete_reach_both_accounts()
    {
        var ownerToken = await DemoServerFixture.SignInAsync(demo.Server, Owner);
        // A fresh address per run gives an account without earlier shares, which the exact lists
        // below rely on.
        var friend = $"friend-{Guid.NewGuid():N}@example.org";
        var friendToken = await DemoServerFixture.SignInAsync(demo.Server, friend);

        await using (var owner = new Session(demo.Server.BaseUrl, ownerToken))
        {
            Assert.Contains("Aurora", owner.Names(0));
            Assert.All(owner.Tiles(0), t => Assert.NotNull(t.target_image.Sprite));

            // A refused share: the server's message, the send panel hidden, the contact popup still up.
            owner.Open(0, "Aurora");
            owner.Uic.OpenPanelSendTarget(owner.Uic.selectedTargetId);
            owner.Uic.OpenChooseContactPopup();
            // Sharing with the owner's own address is a request the server is sure to refuse.
            owner.Uic.emailFromContactsField!.Text = Owner;
            owner.Uic.ShareTargetToContact();
            Assert.True(owner.Settle(0));
            Assert.Equal("This is your own address; share the target with someone else.", owner.Uic.errorText.Text);
            Assert.True(owner.F.Shown("errorPopup"));
            Assert.False(owner.F.Shown("sendTargetPanel"));
            Assert.True(owner.F.Shown("chooseContactPopup"));
            owner.Uic.CloseError();

            // The popup survived the refusal, so the retry only needs another address in the
            // field.
            owner.Uic.emailFromContactsField.Text = friend;
            owner.Uic.ShareTargetToContact();
            Assert.True(owner.Settle(0));
            // The popup closes with a delay, after the request itself has ended.
            owner.F.RunSeconds(1.1);
            Assert.False(owner.F.Shown("chooseContactPopup"));
            Assert.Equal([friend], owner.SharedUsers());

            owner.Open(0, "Boulevard");
            owner.Uic.emailFromContactsField.Text = friend;
            // Sharing takes the selected target and the address in the field, so it works here
            // without opening the popup again.
            owner.Uic.ShareTargetToContact();
            Assert.True(owner.Settle(0));
        }

        await using (var receiver = new Session(demo.Server.BaseUrl, friendToken))
        {
            receiver.Page(1);
            // Nobody shared "Harbor" in this test: the demo backend gives it to a new account.
            Assert.Equal(["Aurora", "Boulevard", "Harbor"], receiver.Names(1));
            Assert.All(receiver.Tiles(1), t => Assert.Equal((true, Owner), (t.targetObj!.shared, t.targetObj.emailFrom)));
            Assert.Empty(receiver.Names(0));

            // Not the owner: the switch is refused, and the panel goes back to what the server holds.
            receiver.Open(1, "Aurora");
            // The editor is set to the wanted state first, so its return to true shows that the
            // refusal was taken over from the server.
            receiver.Editor.Active = false;
            receiver.Uic.TargetSwitchAccess();
            Assert.True(receiver.Settle(1));
            Assert.True(receiver.Editor.Active);
            Assert.Equal("Only the owner can switch this target.", receiver.Uic.errorText.Text);
            // The refused switch must neither remove the tile nor add a second one.
            Assert.Single(receiver.Tiles(1), t => t.targetObj!.targetName == "Aurora");
            receiver.Uic.CloseError();

            // With shared set to true the receiver gives up access; the owner's target remains, as
            // the next session checks.
            receiver.Uic.DeleteUploadedOrSharedTarget(shared: true);
            Assert.True(receiver.Settle(1));
            receiver.F.RunSeconds(1.2);
            // Waits again because more work can begin during the delay after the deletion.
            Assert.True(receiver.Settle(1));
            Assert.Equal(["Boulevard", "Harbor"], receiver.Names(1));
        }

        await using (var owner = new Session(demo.Server.BaseUrl, ownerToken))
        {
            Assert.Contains("Aurora", owner.Names(0));
            owner.Open(0, "Boulevard");
            Assert.Equal([friend], owner.SharedUsers());
            // A revoke the server refuses leaves the row; the real one removes it.
            var row = owner.Uic.sharedUsersListParent!.Children[0];
            // The address has no share but the row passed is the friend's, so removing the row
            // before the server's answer would show up here.
            owner.Uic.RemoveUserFromList("nobody@example.org", row);
            Assert.True(owner.Settle(0));
            Assert.False(row.IsDestroyed);
            Assert.True(owner.F.Shown("errorPopup"));
            row.GetComponent<UiSharedUserItem>()!.RemoveUser();
            Assert.True(owner.Settle(0));
            // One frame lets the row's destruction take effect before the rows are read.
            owner.F.Host.Step();
            Assert.Empty(owner.SharedUsers());

            // Switched inactive, the tile leaves the page and shows on the inactive one.
            var tile = owner.Open(0, "Cascade");
            owner.Uic.TargetSwitchAccess();
            Assert.True(owner.Settle(0));
            owner.F.Host.Step();
            Assert.True(tile.Node.IsDestroyed);
            // Opening the page loads it, so the name comes from the server's inactive list.
            owner.Page(2);
            Assert.Equal(["Cascade"], owner.Names(2));

            owner.Open(2, "Cascade");
            owner.Uic.DeleteUploadedOrSharedTarget(shared: false);
            Assert.True(owner.Settle(2));
            owner.F.RunSeconds(1.2);
            // Page 2 is already current, so this reloads it and proves the deletion on the server,
            // not just a removed tile.
            owner.Page(2);
            Assert.Empty(owner.Names(2));
        }

        await using (var receiver = new Session(demo.Server.BaseUrl, friendToken))
        {
            receiver.Page(1);
            // "Aurora" went when the receiver left it and "Boulevard" when the owner revoked it;
            // "Harbor" was not touched.
            Assert.Equal(["Harbor"], receiver.Names(1));
        }
    }

    [Fact]
    public async Task An_empty_address_is_refused_before_any_request_and_a_picked_contact_fills_the_field()
    {
        await using var s = new Session(demo.Server.BaseUrl, demo.AccessToken);
        var uic = s.Uic;
        uic.OpenChooseContactPopup();
        uic.ShareTargetToContact();
        // Checked at 1.2 s and again at 1.7 s: the popup has to appear between the two.
        s.F.RunSeconds(1.2);
        Assert.False(s.F.Shown("errorPopup"), "the error comes through the overlay after 1 s");
        s.F.RunSeconds(0.5);
        Assert.True(s.F.Shown("errorPopup"));
        Assert.Equal("Введите email или выберите из контактов", uic.errorText.Text);

        uic.emailFromContactsField!.Text = "kept@example.org";
        // A non-empty first argument is an error, so the contact passed with it is ignored and the
        // field keeps its text.
        uic.PickContactCallback("No contact was chosen.", [new ContactEmail("work", "x@example.org")]);
        Assert.Equal("kept@example.org", uic.emailFromContactsField.Text);
        uic.PickContactCallback("", [new ContactEmail("home", ""), new ContactEmail("work", "ann@example.org"), new ContactEmail("other", "b@example.org")]);
        Assert.Equal("ann@example.org", uic.emailFromContactsField.Text);

        // Without the permission a tap only asks for it; granted, the picker opens.
        var native = uic.nativeServices!;
        uic.PickContact();
        Assert.False(native.Contacts.IsOpen);
        Assert.True(native.Permissions.IsOpen);
        // Writes the grant straight into the permission store instead of answering the open
        // dialog.
        native.Permissions.Store.Set(NativeServices.ReadContacts, true);
        uic.PickContact();
        Assert.True(native.Contacts.IsOpen);

        uic.shareLink = "https://framelink.example/get";
        uic.ShareApp();
        Assert.True(native.ShareSheet.IsOpen);
        Assert.Equal("https://framelink.example/get", native.ShareSheet.SharedText);
    }
}
