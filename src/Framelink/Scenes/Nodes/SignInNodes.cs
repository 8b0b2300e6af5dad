using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Scenes;

/// <summary>The login panel with its e-mail field and the code panel with its code field.</summary>
public sealed record SignInNodes(Node LoginPanel, InputField EmailField, Node CodePanel, InputField CodeField);
