namespace Framelink.Scenes;

/// <summary>Folders, addresses and the token source the AR side of the camera screen needs.</summary>
public sealed record ArContentSettings(string AppFilesPath, string PersistentDataPath, string SearchUrl, string InfoUrl, Func<string?> AccessToken);
