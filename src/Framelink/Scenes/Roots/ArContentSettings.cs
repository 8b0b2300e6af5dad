namespace Framelink.Scenes;

/// <summary>Folders and addresses the AR side of the camera screen needs.</summary>
public sealed record ArContentSettings(string AppFilesPath, string PersistentDataPath, string SearchUrl, string InfoUrl);
