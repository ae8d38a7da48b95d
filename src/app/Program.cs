using BedtimeVillage;

try
{
    return App.Run(args, Console.Out, Console.Error);
}
catch (Exception e)
{
    // The last word of the program: one clear line, the details in the log.
    Engine.Log.Exception(e, "the program stopped");
    Console.Error.WriteLine($"BedtimeVillage: stopped by an unexpected {e.GetType().Name}: {e.Message}");
    return App.Failed;
}
