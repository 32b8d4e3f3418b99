namespace Realm.Server;

public static class ServerProgram
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Realm local services");
        return 0;
    }
}
