namespace PuzzleBattle.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("PuzzleBattle server");
        return 0;
    }
}
