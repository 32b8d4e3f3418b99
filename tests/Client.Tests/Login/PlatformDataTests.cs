/*
 * Checks the platform facts the client takes from its Android host or derives from paths: the
 * publisher SDK flag, the project folder, and the package and storage folders. Small IHostActivity
 * fakes stand in AndroidHost.Activity and throw MissingMethodException for whatever they do not
 * offer. Some answers are cached in statics, so tests reset them before installing a fake, and
 * Dispose clears them again for the next test.
 */
using tq.platform;
using tq.platform.android;

namespace Client.Tests.Login;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class PlatformDataTests : IDisposable
{
    public void Dispose()
    {
        AndroidHost.Reset();
        StoragePaths.Reset();
        StoragePaths.ResetAppPath();
        BaseHome.ResetClass();
    }

    private sealed class MetaHost(string? platform) : IHostActivity
    {
        /// <summary>
        /// Counts the questions that reached the host, which tells a cached answer from a fresh
        /// one.
        /// </summary>
        public int Asked;

        public object? Call(string method, object?[] args)
        {
            if (method != "GetMetaDataValue" || args is not ["sdk_platform"]) throw new MissingMethodException("host", method);
            Asked++;
            return platform;
        }
    }

    /// <summary>
    /// The comparison is case-sensitive, so "rv" does not count. The null row shows that a missing
    /// answer is remembered too, and not asked for again.
    /// </summary>
    [Theory]
    [InlineData("RV", true)]
    [InlineData("rv", false)]
    [InlineData("other", false)]
    [InlineData(null, false)]
    public void The_publisher_sdk_answer_is_asked_once_until_a_reset(string? platform, bool rv)
    {
        BaseHome.ResetClass();
        var host = new MetaHost(platform);
        AndroidHost.Activity = host;
        // The tuple reads the property twice on purpose; the count below must still be 1.
        Assert.Equal((rv, rv), (BaseHome.IsRV, BaseHome.IsRV));
        Assert.Equal(1, host.Asked);
        BaseHome.ResetClass();
        Assert.Equal(rv, BaseHome.IsRV);
        Assert.Equal(2, host.Asked);
    }

    /// <summary>
    /// Only the last "/Assets" is cut and the slash before it stays; a path without one comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("/home/dev/Game/Assets", "/home/dev/Game/")]
    [InlineData("/a/Assets/b/Assets", "/a/Assets/b/")]
    [InlineData("/no/project", "/no/project")]
    public void The_project_folder_is_the_data_folder_before_its_last_assets(string data, string project) =>
        Assert.Equal(project, StoragePaths.GetEditorProjectPath(data));

    /// <summary>
    /// A null storage or package makes the matching call throw, as on a host lacking that method;
    /// an empty storage string is returned as it is.
    /// </summary>
    private sealed class Host(string? storage, string? package) : IHostActivity
    {
        public object? Call(string method, object?[] args) =>
            method == "getPackageName" && package is not null ? package : throw new MissingMethodException("host", method);

        public object? CallStatic(string className, string method, object?[] args) =>
            className == "android.os.Environment" && storage is not null ? storage : throw new MissingMethodException(className, method);
    }

    [Theory]
    [InlineData("/sdcard", "com.realm", "/sdcard/Android/data/com.realm/files", "com.realm")]
    [InlineData(null, "com.realm", "", "com.realm")]              // no external storage
    [InlineData("", "com.realm", "", "com.realm")]
    [InlineData("/sdcard", null, "", "")]                           // without a package name, no shared folder
    public void The_android_folders_come_from_the_host_and_fail_to_empty(string? storage, string? package, string folder, string name)
    {
        StoragePaths.ResetAppPath();
        AndroidHost.Activity = new Host(storage, package);
        // Selects the Android file utility explicitly, so the Android paths are exercised on a
        // desktop.
        StoragePaths.ResetPlatformData(new tq.util.FileUtilNew_Android());
        Assert.Equal(folder, StoragePaths.InternalGetPersistentDataPath());
        Assert.Equal(name, StoragePaths.GetPackageName());
        if (package is null) return;
        // the download folder is asked once and kept
        Assert.Equal("/data/data/" + package + "/files", StoragePaths.GetAppDownloadPath());
        // With another package name now on offer, an unchanged path proves that the first answer
        // was kept.
        AndroidHost.Activity = new Host(storage, "com.other");
        Assert.Equal("/data/data/" + package + "/files", StoragePaths.GetAppDownloadPath());
    }

    [Fact]
    public void A_desktop_has_no_package_folders()
    {
        // No host is installed here, so each query has to fall back to an empty string instead of
        // throwing.
        Assert.Equal("", StoragePaths.GetPackageName());
        Assert.Equal("", StoragePaths.InternalGetPersistentDataPath());
        Assert.Equal("", StoragePaths.GetAppDownloadPath());
    }
}
