using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>One chat message of a tip: a text bubble with its arrow and bar, or a picture.</summary>
public sealed class MessageItem : Component
{
    public enum DisplayType
    {
        Text = 0,
        Image = 1,
    }

    public const string PictureFolder = "ZazaVOZ/";

    // Set by the template.
    public Image Picture = null!;
    public Text Text = null!;
    public GameObject Arrow = null!;
    public GameObject Bar = null!;
    public LayoutElement Layout = null!;

    public void SetContent(DisplayType type, string content)
    {
        bool image = type == DisplayType.Image;
        Picture.GameObject.SetActive(image);
        Text.GameObject.SetActive(!image);
        Arrow.SetActive(!image);
        Bar.SetActive(!image);
        if (image)
        {
            Log.Info("Loading " + content);
            Picture.Sprite = Resources.Load<Sprite>(PictureFolder + content);
            Picture.SetNativeSize();
            Layout.PreferredHeight = Picture.Sprite?.Region.Size.Y ?? 0f;
            return;
        }
        // The bubble and the message are layout groups around the text: they grow with it, keeping their width.
        Text.Value = content;
        Layout.PreferredHeight = -1f;
    }
}
