namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Game: engine demo placeholder");
        return 0;
    }
}
