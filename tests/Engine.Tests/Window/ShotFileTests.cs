using Realm.Tests.Shared;
using Xunit;

namespace Realm.Engine.Tests.Window;

/// <summary>The pictures the window tests keep, written while another run of the suite writes the same name.</summary>
public class ShotFileTests
{
    [Fact]
    public void A_picture_is_written_whole_while_another_run_holds_its_name_open_for_writing()
    {
        var folder = Directory.CreateTempSubdirectory("realm-shot-file-").FullName;
        try
        {
            var path = Path.Combine(folder, "shot.png");
            // another run's write in progress: opened for writing, shared with nobody, which locks the name
            using (var other = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                other.Write([1, 2, 3]);
                ShotFile.WritePng(path, new byte[2 * 2 * 4], 2, 2);
            }
            var png = File.ReadAllBytes(path);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            Assert.Equal([path], Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
