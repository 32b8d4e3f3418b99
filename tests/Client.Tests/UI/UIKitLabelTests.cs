/*
 * Checks that UIKit.Label turns the alignment name a script passes into a TextAnchor, falling back
 * to MiddleCenter.
 */
using Client.Tests.Widgets;
using Realm.Engine.UI;
using tq.ui;

namespace Client.Tests.UI;

public sealed class UIKitLabelTests
{
    /// <summary>
    /// Enum parsing trims spaces, takes numbers and joins a comma list by or, so UpperLeft with
    /// LowerLeft gives LowerLeft. Case counts: middleleft is not found and takes the fallback, as
    /// do empty and null.
    /// </summary>
    public static TheoryData<string?, TextAnchor> Alignments => new()
    {
        // the name a script gives -> the alignment, as the enum reads names
        { "UpperLeft", TextAnchor.UpperLeft },
        { "MiddleLeft", TextAnchor.MiddleLeft },
        { "LowerRight", TextAnchor.LowerRight },
        { " MiddleRight ", TextAnchor.MiddleRight },
        { "3", TextAnchor.MiddleLeft },
        { "UpperLeft, LowerLeft", TextAnchor.LowerLeft },
        { "middleleft", TextAnchor.MiddleCenter },
        { "Nowhere", TextAnchor.MiddleCenter },
        { "", TextAnchor.MiddleCenter },
        { null, TextAnchor.MiddleCenter },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void A_labels_alignment_is_read_from_its_name_as_the_enum_reads_it(string? align, TextAnchor expected)
    {
        using var bed = new WidgetBed();
        var label = UIKit.Label(bed.Canvas.SceneObject, "Label", "text", 0, 0, 100, 30, 20, "#FFFFFF", align!);
        Assert.Equal(expected, label.GetComponent<Text>()!.Alignment);
    }
}
