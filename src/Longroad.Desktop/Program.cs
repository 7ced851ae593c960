namespace Longroad.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine(Longroad.Game.GameInfo.Title);
        return 0;
    }
}
