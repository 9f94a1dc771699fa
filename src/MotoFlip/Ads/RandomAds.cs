using System.Numerics;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Ads;

/// <summary>
/// A cross-promotion tile: a picture of another game that opens its page when pressed. A large
/// tile draws a fresh random entry each time it is shown; a small tile shows, half a second after
/// it is shown, the entry that the menu's shuffled order (<see cref="MainMenu.arr"/>) puts at its
/// position <see cref="no"/> (0 to 5). A tile with nothing it could show (no entries, no menu, an
/// order too short, an index past the lists) hides itself and says why in one log line.
/// </summary>
public sealed class RandomAds : Component
{
    [ThreadStatic] private static RandomAds? _ins;

    public string[] links = [];
    public UiSprite?[] Images = [];
    public int length;
    public int no;
    public bool SmallFlag;
    /// <summary>The entries' titles (same indices as <see cref="links"/>) and the label that shows the one on show.</summary>
    public string[] Titles = [];
    public Label? TitleLabel;
    /// <summary>The image the picture is set on (the one on this object unless set).</summary>
    public Image? Picture;

    /// <summary>The last tile whose scene started.</summary>
    public static RandomAds? ins { get => _ins; set => _ins = value; }

    protected override void Start() => ins = this;

    protected override void OnEnable()
    {
        if (SmallFlag)
        {
            Invoke(nameof(ChangeImage), 0.5f);
            return;
        }
        length = links.Length;
        if (length == 0)
        {
            Hide("it has no entries");
            return;
        }
        no = Rand.Range(0, length);
        ShowEntry(no);
    }

    public void ChangeImage()
    {
        if (!SmallFlag || no is < 0 or > 5) return;
        if (Entry(out var entry, out var why)) ShowEntry(entry);
        else Hide(why);
    }

    public void OpenUrl()
    {
        if (!IsActiveAndEnabled) return; // a tile that hid itself shows nothing to follow
        if (SmallFlag && no is < 0 or > 5) return;
        var entry = no;
        if (SmallFlag && !Entry(out entry, out _)) return;
        if (entry >= 0 && entry < links.Length) App.OpenUrl(links[entry]);
    }

    /// <summary>The entry a small tile shows: the menu's order at its position.</summary>
    private bool Entry(out int entry, out string why)
    {
        entry = -1;
        if (MainMenu.Live is not { } menu) { why = "there is no menu to give the order"; return false; }
        if (no >= menu.arr.Length) { why = $"the menu's order has {menu.arr.Length} places, none at {no}"; return false; }
        entry = menu.arr[no];
        if (entry < 0 || entry >= links.Length) { why = $"the order names entry {entry}, which it does not have"; return false; }
        why = "";
        return true;
    }

    private void ShowEntry(int entry)
    {
        if (entry >= Images.Length || Images[entry] is null)
        {
            Hide($"entry {entry} has no picture");
            return;
        }
        var image = Picture ?? GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = Images[entry];
            image.Color = Vector4.One; // the picture as painted, not the waiting card's tint
        }
        if (TitleLabel is not null) TitleLabel.Text = entry < Titles.Length ? Titles[entry] : "";
    }

    private void Hide(string why)
    {
        Log.Warn($"Cross-promotion tile '{Name}' hides: {why}.");
        GameObject.SetActive(false);
    }
}
