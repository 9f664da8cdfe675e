namespace Ragsprint.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Ragsprint");
        return 0;
    }
}
