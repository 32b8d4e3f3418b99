/*
 * Fills the same server records as the web requests, but from files under the local "/config/"
 * folder. RequestSerListLocal and GetCurServerPageLocal hand the file text to the parsers the web
 * answers use and raise the same events, so listeners need not know the source. A missing file is
 * skipped.
 */
using System.Text.Json;
using tq.util;

public sealed partial class LoginMgr
{
    /// <summary>Local test mode: the lists from "/config/mine.txt" and "/config/selectzone.txt"; then "RequestServiceList".</summary>
    public void RequestSerListLocal()
    {
        var dir = FileUtilNew.GetPersisitPath() + "/config/";
        var mine = ReadLocal(dir + "mine.txt");
        if (mine is not null)
        {
            using var doc = TryParse(mine, dir + "mine.txt");
            if (doc is not null && doc.RootElement.ValueKind == JsonValueKind.Object) mReal_last = ParserZoneInfo(doc.RootElement);
            else if (doc is not null) LoggerHelper.Error("mine error url:" + dir + "mine.txt,result:" + mine);
        }
        var select = ReadLocal(dir + "selectzone.txt");
        if (select is not null)
        {
            using var doc = TryParse(select, dir + "selectzone.txt");
            if (doc is not null && doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                // The parser may set mReal_last to the first recent or recommended zone; the value
                // held before, normally the one from mine.txt, has to win, so it is kept and put
                // back.
                var keep = mReal_last;
                // the file has the answer's "data" without its outer layer
                ParserSelectZoneJson("{\"stat\":\"0\",\"data\":" + select + "}", dir + "selectzone.txt");
                mReal_last = keep;
            }
        }
        EventDispatcher.DispatchEvent(ServerListEventType.REQUEST_SERVICE_LIST, null);
    }

    public void GetCurServerPageLocal()
    {
        mLoginSerLst.Clear();
        var path = FileUtilNew.GetPersisitPath() + "/config/getzones.txt";
        var text = ReadLocal(path);
        // Without the file the list stays empty and no event is raised.
        if (text is null) return;
        if (ReadPage(text, path)) EventDispatcher.DispatchEvent(ServerListEventType.ALL_SERVICE_LIST, [GetAllLoginSers(), 1]);
    }

    /// <summary>
    /// Null covers both a missing file and one that fails with an IOException; only the second is
    /// logged.
    /// </summary>
    private static string? ReadLocal(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException e)
        {
            LoggerHelper.Error("cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    private static JsonDocument? TryParse(string text, string path)
    {
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            LoggerHelper.Error("mine error url:" + path + ",result:" + text);
            return null;
        }
    }
}
