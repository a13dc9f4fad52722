namespace Glyphmoor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Glyphmoor");
        return 0;
    }
}
