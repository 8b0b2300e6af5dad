namespace Framelink.Backend;

/// <summary>
/// Paths of the API host's endpoints that are fixed at their call sites, and how each reports a
/// failure to the user. The sign-in and store paths are settings of <c>UiController</c>; the
/// picture-search and upload addresses are whole URLs held by their owner.
/// </summary>
public static class Endpoints
{
    public const string ActiveList = "/target/list/active";
    public const string SharedList = "/target/shared/list";
    public const string InactiveList = "/target/list/inactive";
    public const string SharedUsers = "/target/shared/users";
    public const string SharedAdd = "/target/shared/add";
    public const string AccessRemove = "/target/access/remove";
    public const string SwitchActive = "/target/switch/active";
    public const string SwitchAccess = "/target/switch/access";
    public const string SharedRemoveSelf = "/target/shared/remove-self";
    public const string ServiceDelete = "/target/service/delete";
    public const string ModelList = "/objects/list3d";

    /// <summary>
    /// How each endpoint reports a failure and an "error" envelope. Keys are paths of the API
    /// host, or the names of the whole addresses ("url_upload" …); file GETs are "download".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (ErrorForm OnFailure, ErrorForm OnErrorEnvelope)> Reporting =
        new Dictionary<string, (ErrorForm, ErrorForm)>
        {
            ["/signup/request"] = (ErrorForm.OverlayDelayed, ErrorForm.OverlayDelayed),
            ["/signup/confirm"] = (ErrorForm.OverlayDelayed, ErrorForm.OverlayDelayed),
            ["/oauth2/token#password"] = (ErrorForm.OverlayDelayed, ErrorForm.Silent),
            ["/oauth2/token#refresh_token"] = (ErrorForm.EmptyTransition, ErrorForm.Silent),
            [SharedAdd] = (ErrorForm.AtOnce, ErrorForm.AtOnce),
            [SharedRemoveSelf] = (ErrorForm.OverlayDelayed, ErrorForm.OverlayDelayed),
            [ServiceDelete] = (ErrorForm.OverlayDelayed, ErrorForm.OverlayDelayed),
            ["url_upload"] = (ErrorForm.OverlayDelayed, ErrorForm.OverlayDelayed),
            ["url_update"] = (ErrorForm.OverlayDelayed, ErrorForm.OverlayDelayed),
            ["url_file_upload"] = (ErrorForm.OverlayDelayed, ErrorForm.Silent),
            ["url_obj_update"] = (ErrorForm.OverlayDelayed, ErrorForm.Silent),
            ["url_search"] = (ErrorForm.AtOnce, ErrorForm.Silent),
            ["url_info"] = (ErrorForm.AtOnce, ErrorForm.Silent),
            ["/common/branch/info"] = (ErrorForm.OverlayDelayed, ErrorForm.OverlayDelayed),
            ["/branch/collection/list"] = (ErrorForm.OverlayDelayed, ErrorForm.OverlayDelayed),
            ["/common/collection/info"] = (ErrorForm.OverlayDelayed, ErrorForm.OverlayDelayed),
            [ActiveList] = (ErrorForm.Silent, ErrorForm.Silent),
            [SharedList] = (ErrorForm.Silent, ErrorForm.Silent),
            [InactiveList] = (ErrorForm.Silent, ErrorForm.Silent),
            [SharedUsers] = (ErrorForm.Silent, ErrorForm.Silent),
            [AccessRemove] = (ErrorForm.Silent, ErrorForm.Silent),
            [SwitchActive] = (ErrorForm.Silent, ErrorForm.Silent),
            [SwitchAccess] = (ErrorForm.Silent, ErrorForm.Silent),
            [ModelList] = (ErrorForm.Silent, ErrorForm.Silent),
            ["/branch/search/items"] = (ErrorForm.Silent, ErrorForm.Silent),
            ["download"] = (ErrorForm.Silent, ErrorForm.Silent),
        };
}
