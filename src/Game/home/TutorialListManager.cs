/*
 * Connects the page scroll to the title label and composes the enquiry mail. At start the number
 * of pictures from HelpScrollContent sets the page count, and each page move then looks up its
 * title in pageNames by index. The enquiry button builds a mailto address from the stored user id
 * and device details and hands it to the device to open.
 */
using System.Text;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The help list screen "Tutorial_List": the built-in explanation pictures page by page, and the enquiry mail.</summary>
public sealed class TutorialListManager : Component
{
    public const string NEW_LINE_STRING = "\n";
    public const string PictureFolder = "Images/Tutorial";
    /// <summary>
    /// {0} takes the user id.
    /// </summary>
    public const string MailSubject = "【ゼルヴァン】お問い合わせ ({0})";
    private static readonly CompositeFormat MailSubjectParsed = CompositeFormat.Parse(MailSubject);
    public const string MailSeparator = "------------以下の文章は消さないでください------------\n";

    public OrganizationScroll? scroll;
    public Label? pageTitleText;
    /// <summary>
    /// Indexed by page, in the order of the pictures.
    /// </summary>
    public string[] pageNames = [];

    /// <summary>The enquiry address for the stored user id, this device and this version.</summary>
    public static string EnquiryAddress()
    {
        var userId = PlayerPrefsData.UserId;
        var subject = string.Format(System.Globalization.CultureInfo.InvariantCulture, MailSubjectParsed, userId);
        // Ten line breaks leave the player room to write above the separator and the support
        // details.
        var body = new StringBuilder()
            .Append('\n', 10)
            .Append(MailSeparator)
            .Append("OS : (").Append(AppDevice.Current.OperatingSystem).Append(")\n")
            .Append("アプリVer : (").Append(GameSettings.AppVersion).Append(")\n")
            .Append("USER ID : (").Append(userId).Append(")\n")
            .ToString();
        // Escaping keeps line breaks, spaces and Japanese text valid in the address, and stops an
        // "&" in the text from starting a new field; a line break becomes %0A.
        return "mailto:" + GameSettings.SupportMailAddress + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
    }

    public void OnPageMoved(int index)
    {
        // A page without a name keeps the title shown before.
        if (pageTitleText is not null && index >= 0 && index < pageNames.Length)
        {
            // Names may hold a backslash followed by n as two plain characters, which become a
            // real line break here.
            pageTitleText.Text = pageNames[index].Replace("\\n", NEW_LINE_STRING, StringComparison.Ordinal);
        }
    }

    public void OnClickEnquiry() => AppDevice.Current.OpenUrl(EnquiryAddress());

    protected override void OnStart()
    {
        if (scroll is null)
        {
            return;
        }

        var pictures = HelpScrollContent.Pictures();
        // Subscribed before the length is set, so a move reported during that call still reaches
        // the title.
        scroll.onPageMoved += OnPageMoved;
        scroll.SetPageLength(pictures.Length);
    }
}
