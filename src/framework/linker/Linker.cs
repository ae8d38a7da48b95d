namespace ZEF.Linker;

/// <summary>Scene-placeable copy of the aspect adapter.</summary>
public sealed class SmartAspectRatio : ZEF.SmartAspectRatio { }

/// <summary>The service screens as they sit on their templates.</summary>
public sealed class ServiceFade : ZEF.ServiceFade { }
public sealed class ServiceMessage : ZEF.ServiceMessage { }
public sealed class WarningPanel : ZEF.WarningPanel { }
