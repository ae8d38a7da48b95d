namespace ZEF.Linker;

/// <summary>Scene-placeable copy of the aspect adapter.</summary>
public sealed class SmartAspectRatio : ZEF.SmartAspectRatio { }
