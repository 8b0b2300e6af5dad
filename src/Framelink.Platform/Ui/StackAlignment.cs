namespace Framelink.Platform.Ui;

/// <summary>Where children that do not stretch sit across a stack: Start is the left of a column or the top of a row.</summary>
public enum StackAlignment { Start, Center, End }
