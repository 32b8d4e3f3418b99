namespace Realm;

public static class RealmProgram
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Realm");
        return 0;
    }
}
