namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.Log.Info("Desktop: placeholder");
        return 0;
    }
}
