namespace Zentrova.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("zentrova [options]");
            return 0;
        }
        Console.WriteLine("Zentrova");
        return 0;
    }
}
