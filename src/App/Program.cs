namespace PuzzleBattle.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("PuzzleBattle");
        return 0;
    }
}
