using Realm.Formats;

namespace Realm.Content.Publish;

/// <summary>One line of a version list as the builder publishes it: id, MD5 of the bytes as served, size, kind.</summary>
public sealed record VerRecord(string Id, string Ck, int Len, FileKind Kind)
{
    public string Piece => VersionList.Piece(Id, Ck, Len, (int)Kind);

    public string UrlName => FileIds.UrlName(Id);
}

/// <summary>Where the builder's files go in the published trees.</summary>
public static class PublishFormats
{
    public const string ContainerName = "data2/data.cdb";
    public const string TablePrefix = "data2/tables/";
}
