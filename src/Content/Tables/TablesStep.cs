/*
 * Passes the content tree's tables folder to TableCompiler and writes the bytes it returns through
 * the build context, rethrowing a table error as a build error.
 */
using Realm.Formats.Tables;

namespace Realm.Content.Tables;

/// <summary>Compiles content/tables into the table container "data2/data.cdb".</summary>
public sealed class TablesStep : IBuildStep
{
    public const string Folder = "tables";
    /// <summary>
    /// Same path as TableCompiler.ContainerPath, which CompileTo writes to; change both together.
    /// </summary>
    public const string Output = "data2/data.cdb";

    public string Name => "tables";
    public string Version => "1";

    public bool Claims(ContentFile file) => file.IsUnder(Folder);

    public void Run(BuildContext context)
    {
        var dir = Path.Combine(context.ContentDir, Folder);
        // A content tree without tables gets no container and no error.
        if (!Directory.Exists(dir)) return;
        byte[] bytes;
        try
        {
            bytes = TableCompiler.Compile(dir);
        }
        catch (TableContentException e)
        {
            // Keeps only the file name, so the error names the table relative to the content tree;
            // nothing has been written yet.
            throw new ContentBuildException(Folder + "/" + Path.GetFileName(e.File), e.Message, e);
        }
        context.WriteFile(Output, bytes);
    }
}
