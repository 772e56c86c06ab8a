namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (HelpRequestedException)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitCodes.Ok;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitCodes.BadOption;
        }
        try
        {
            return new DesktopApp(options).Run();
        }
        catch (Exception e)
        {
            // Last resort: one line a person can act on instead of a stack trace and an abort.
            Console.Error.WriteLine($"The program stopped: {e.GetType().Name}: {e.Message}");
            return ExitCodes.Failure;
        }
    }
}
