namespace Tern.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tern");
        return 0;
    }
}
