namespace Springbeat.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("springbeat: the window host is not built yet");
        return 0;
    }
}
