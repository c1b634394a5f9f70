/*
 * Writes router data into three labels, skipping a label that does not exist. ShowAll runs at each
 * language change and rebuilds everything: the ground text grows by appending, while the wall and
 * run status texts are replaced whole. ShowRunStatus and ShowFinishText write to the same labels,
 * so their text lasts only until the next rebuild.
 */
using System.Globalization;
using System.Text;
using Engine;

/// <summary>The router status texts: the NAT rows on the wall and the router's addresses on the ground, written at every language change.</summary>
public class StatusScript : Behaviour
{
    public const string Separator = "\n-----------------------------------------\n";

    public TextLabel? statusWallText;
    public TextLabel? runStatusText;
    public TextLabel? statusGroundText;

    /// <summary>Scene label; nothing writes it.</summary>
    public TextLabel? NAT_Header;

    /// <summary>
    /// Holds the delegate given to AddListener so that OnDestruction removes the same one; null
    /// means nothing is registered.
    /// </summary>
    [NotCopied]
    private Action? _showAll;

    /// <summary>One status row for a NAT entry.</summary>
    public static string FormatRow(NatTableEntry entry) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "  {0} |   {1}{2}   |   {3}\n",
            entry.InternalAddress.StrAddress,
            entry.InternalAddress.Port,
            entry.InternalAddress.Port < 100 ? " " : "",
            entry.ExternalAddress.Port);

    public void ShowAll()
    {
        // Must come first: the next two calls append to the ground label, which would otherwise
        // gain another copy at each rebuild. Their order is the order of the lines.
        Clear();
        ShowExternalIP();
        ShowIspInfo();
        ShowCurrentNatInfo();
    }

    public void Clear()
    {
        Set(statusWallText, "");
        Set(runStatusText, "");
        Set(statusGroundText, "");
    }

    public void ShowExternalIP() =>
        Append(statusGroundText, "Inside the Router\n\nRouter (intern): " + IpUtils.ConvertUIntToString(IpUtils.InternalRouterIP) + "\n");

    public void ShowIspInfo() =>
        Append(statusGroundText, "Router (extern): " + IpUtils.ConvertUIntToString(IpUtils.ExternalRouterIP));

    public void ShowCurrentNatInfo()
    {
        var text = new StringBuilder(Separator);
        foreach (NatTableEntry entry in NatTable.Entries)
        {
            // Ports below 100 get one extra space, so 80 fills the width of a three-digit port.
            text.Append(FormatRow(entry));
        }

        Set(statusWallText, text.ToString());
    }

    public void ShowRunStatus(string text) => Set(runStatusText, text);

    /// <summary>
    /// Replaces the NAT rows on the wall; null empties the label.
    /// </summary>
    public void ShowFinishText(string? text) => Set(statusWallText, text ?? "");

    protected override void OnFirstFrame()
    {
        _showAll = ShowAll;
        Localization.Get.OnLanguageChanged.AddListener(_showAll);
    }

    protected override void OnDestruction()
    {
        if (_showAll is not null)
        {
            Localization.Get.OnLanguageChanged.RemoveListener(_showAll);
            _showAll = null;
        }
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label.Exists())
        {
            label!.Text = text;
        }
    }

    private static void Append(TextLabel? label, string text)
    {
        if (label.Exists())
        {
            label!.Text += text;
        }
    }
}
