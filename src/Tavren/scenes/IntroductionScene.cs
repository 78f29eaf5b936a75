/*
 * Builds the how-to-play scene and runs it. Register hands Build to the scene manager; Build makes
 * one page object per entry of Pages, collects pages, arrows and dots in an IntroductionPages
 * component, and ends with Show(0), which brings them all into step. After that the arrows and the
 * arrow keys change page through Show. Each page's stage carries a GestureDemo that derives note,
 * finger and ring from one looping clock; BuildPage must give it Finger and Ring, while Note and
 * HoldBody may stay null.
 */
using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>
/// "Introduction", built in code: a few pages on how to play, each with a small scene that plays the gesture
/// over and over (a note falls to the line and a finger meets it), page dots, arrows and a back button.
/// </summary>
public static class IntroductionScene
{
    /// <summary>
    /// Used as the camera's background colour, so it shows wherever the canvas leaves the screen
    /// uncovered.
    /// </summary>
    private static readonly Color Sky = new(0.05f, 0.07f, 0.13f);

    /// <summary>The pages: title key and fallback, text key and fallback, and the note they show.</summary>
    internal static readonly (string Title, string TitleText, string Body, string BodyText, string Note)[] Pages =
    [
        ("Intro.Tap.Title", "Tap", "Intro.Tap.Body", "Touch the screen as the note reaches its line. Anywhere along the line counts.", "Tap"),
        ("Intro.Hold.Title", "Hold", "Intro.Hold.Body", "Touch as the head arrives and keep your finger down until the tail has passed.", "Hold"),
        ("Intro.Drag.Title", "Drag", "Intro.Drag.Body", "No tap needed: any finger that is on the screen over the note as it arrives catches it.", "Drag"),
        ("Intro.Flick.Title", "No flicks", "Intro.Flick.Body", "There are no flick notes. Keep your fingers relaxed and just follow the music.", ""),
    ];

    public static void Register()
    {
        LoadingTemplates.Register();
        SceneManager.Register(IntroductionBtn.SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = Sky;
        Canvas canvas = RootCanvas("Introduction UI", 0);
        Transform root = canvas.Transform;

        Place(Label(root, "Title", TextOr("Intro.Title", "How to play"), 56, Ink), new Vector2(0, 1), new Vector2(80, -80), new Vector2(900, 80));
        Button back = Button(root, "Back", TextOr("Settings.Back", "Back"), Accent, new Color(0.1f, 0.08f, 0.05f));
        Place(back, new Vector2(1f, 1f), new Vector2(-160, -80), new Vector2(220, 70));

        // The component is made before the pages so that the buttons can be bound to it, but its
        // lists are still empty here; Show must not run until the page loop below has filled them.
        IntroductionPages pages = canvas.GameObject.AddComponent<IntroductionPages>();
        back.OnClick.AddListener(pages.Back);

        for (int i = 0; i < Pages.Length; i++)
        {
            GameObject page = GameObject.CreateUI("Page " + i, root);
            page.RectTransform!.Stretch();
            BuildPage(page.Transform, Pages[i]);
            pages.PageObjects.Add(page);
        }

        Button prev = Button(root, "Previous", "<", new Color(1f, 1f, 1f, 0.10f), Ink, 44);
        Place(prev, new Vector2(0f, 0.5f), new Vector2(130, 0), new Vector2(96, 96));
        // The lambda reads Index when the button is clicked, not now, so it steps from the page
        // then showing. Show clamps the result, so no range check is needed here.
        prev.OnClick.AddListener(() => pages.Show(pages.Index - 1));
        Button next = Button(root, "Next", ">", new Color(1f, 1f, 1f, 0.10f), Ink, 44);
        Place(next, new Vector2(1f, 0.5f), new Vector2(-130, 0), new Vector2(96, 96));
        next.OnClick.AddListener(() => pages.Show(pages.Index + 1));
        pages.Previous = prev;
        pages.Next = next;

        for (int i = 0; i < Pages.Length; i++)
        {
            Image dot = Picture(root, "Dot " + i, Sprites.Disc, Muted);
            // Centres the row on the screen: with four pages the offsets are -1.5, -0.5, 0.5 and
            // 1.5 times 44, which puts the dots at -66, -22, 22 and 66.
            Place(dot, new Vector2(0.5f, 0f), new Vector2((i - (Pages.Length - 1) / 2f) * 44f, 70), new Vector2(18, 18));
            pages.Dots.Add(dot);
        }
        // Comes last because Show sets the dots' colours and the arrows' visibility as well as the
        // pages, and so needs the lists and both buttons in place.
        pages.Show(0);
    }

    private static void BuildPage(Transform page, (string Title, string TitleText, string Body, string BodyText, string Note) p)
    {
        // The stage: a dark card with the judgement line, where the gesture plays.
        Image stage = Picture(page, "Stage", Sprites.Rounded, new Color(0.09f, 0.10f, 0.15f, 0.94f), sliced: true);
        Place(stage, new Vector2(0.5f, 0.5f), new Vector2(-330, 10), new Vector2(760, 640));
        Image line = Picture(stage.Transform, "Line", null, new Color(1f, 1f, 1f, 0.92f));
        Place(line, new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(660, 6));

        GestureDemo demo = stage.GameObject.AddComponent<GestureDemo>();
        demo.Kind = p.Note;
        // Must equal the line's height in the Place call above. The note, finger and ring are
        // anchored to the stage's bottom edge too, so the same 170 puts them on the line.
        demo.LineY = 170;
        if (p.Note.Length > 0)
        {
            if (p.Note == "Hold")
            {
                Image body = Picture(stage.Transform, "Hold Body", Resources.Load<Sprite>("Notes/Dark/HoldBody"), Color.White);
                body.RectTransform.Anchor = new Vector2(0.5f, 0f);
                // With the pivot at the bottom, the demo can set the position to the body's lower
                // end and shorten the height without moving that end.
                body.RectTransform.Pivot = new Vector2(0.5f, 0f);
                body.RectTransform.SizeDelta = new Vector2(210, 260);
                demo.HoldBody = body.RectTransform;
            }
            // Kind doubles as the sprite's name, so a new kind needs a picture of that name under
            // Notes/Dark and a case in GestureDemo.
            Image note = Picture(stage.Transform, "Note", Resources.Load<Sprite>("Notes/Dark/" + p.Note), Color.White);
            note.RectTransform.Anchor = new Vector2(0.5f, 0f);
            note.RectTransform.SizeDelta = new Vector2(240, 40);
            demo.Note = note.RectTransform;
        }
        else
        {
            // The flick page: a swipe stroke, crossed out.
            Image swipe = Picture(stage.Transform, "Swipe", Sprites.Pill, new Color(1f, 1f, 1f, 0.35f), sliced: true);
            Place(swipe, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(320, 14));
            swipe.RectTransform.LocalEulerAngles = new Vector3(0, 0, 35);
            Image cross = Picture(stage.Transform, "Cross", Sprites.Pill, new Color(1f, 0.45f, 0.40f, 0.9f), sliced: true);
            Place(cross, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(320, 14));
            cross.RectTransform.LocalEulerAngles = new Vector3(0, 0, -35);
        }
        Image finger = Picture(stage.Transform, "Finger", Sprites.Disc, new Color(1f, 0.84f, 0.40f, 0.85f));
        finger.RectTransform.Anchor = new Vector2(0.5f, 0f);
        finger.RectTransform.SizeDelta = new Vector2(86, 86);
        Image ring = Picture(stage.Transform, "Ring", Sprites.Ring, new Color(1f, 0.84f, 0.40f, 0f));
        ring.RectTransform.Anchor = new Vector2(0.5f, 0f);
        ring.RectTransform.SizeDelta = new Vector2(120, 120);
        demo.Finger = finger;
        demo.Ring = ring;

        Text title = Label(page, "Page Title", TextOr(p.Title, p.TitleText), 64, Accent);
        Place(title, new Vector2(0.5f, 0.5f), new Vector2(390, 140), new Vector2(600, 90));
        Text body2 = Label(page, "Page Text", TextOr(p.Body, p.BodyText), 34, Ink, TextAnchor.UpperLeft);
        Place(body2, new Vector2(0.5f, 0.5f), new Vector2(390, -40), new Vector2(600, 260));
        body2.LineSpacing = 1.25f;
    }

    /// <summary>Shows one page at a time; arrows, dots and the keyboard move between them.</summary>
    internal sealed class IntroductionPages : Component
    {
        public readonly List<GameObject> PageObjects = new();
        public readonly List<Image> Dots = new();
        public Button? Previous;
        public Button? Next;

        public int Index { get; private set; }

        public void Show(int index)
        {
            // Index stays within the list: with four pages, -1 becomes 0 and 4 becomes 3, so
            // paging stops at the ends instead of wrapping. An empty list would make the upper
            // bound -1, and Math.Clamp throws when the maximum is below the minimum.
            Index = Math.Clamp(index, 0, PageObjects.Count - 1);
            for (int i = 0; i < PageObjects.Count; i++) PageObjects[i].SetActive(i == Index);
            for (int i = 0; i < Dots.Count; i++) Dots[i].Color = i == Index ? Accent : new Color(1f, 1f, 1f, 0.25f);
            // An arrow is hidden where it would lead nowhere: Previous on the first page, Next on
            // the last.
            Previous?.GameObject.SetActive(Index > 0);
            Next?.GameObject.SetActive(Index < PageObjects.Count - 1);
        }

        public void Back() => Loading.Run(Loading.ReturnScene, null, LoadingArgs.BlackLoading);

        protected override void Update()
        {
            // While a dialog is open the keys are left to it, so Escape does not also leave the
            // scene.
            if (DialogBase.AnyOpen) return;
            if (Input.GetKeyDown(Key.Right)) Show(Index + 1);
            else if (Input.GetKeyDown(Key.Left)) Show(Index - 1);
            else if (Input.GetKeyDown(Key.Escape)) Back();
        }
    }

    /// <summary>Plays a page's gesture in a 2.4-second loop: the note falls, the finger meets it at the line.</summary>
    internal sealed class GestureDemo : Component
    {
        private const float Cycle = 2.4f;
        private const float Arrive = 1.2f;

        public string Kind = "";
        public float LineY;
        public RectTransform? Note;
        public RectTransform? HoldBody;
        public Image Finger = null!;
        public Image Ring = null!;

        private float t;

        protected override void Update()
        {
            // The remainder carries the overshoot into the next round: 2.3 s plus a frame of 0.2 s
            // gives 0.1 s, not 0. Unscaled time keeps the demo independent of the game's time
            // scale.
            t = (t + Time.UnscaledDeltaTime) % Cycle;
            const float fall = 420f; // above the line at the start
            // A straight fall of 350 units per second. With LineY at 170 the note is at 590 at the
            // start, at 380 after 0.6 s, on the line at 1.2 s, and y keeps sinking to about -250
            // by the end of the cycle.
            float y = LineY + fall * (1f - t / Arrive);
            float holdLength = Kind == "Hold" ? 260f : 0f;
            bool hit = t >= Arrive;
            float afterHit = t - Arrive;
            if (Note != null)
            {
                // A tap or drag note vanishes on reaching the line. A hold's head is held at the
                // line by the Max below and goes only when the tail has passed, 260 units later,
                // at about 1.94 s.
                bool gone = Kind == "Hold" ? y + holdLength < LineY : hit;
                Note.GameObject.SetActive(!gone);
                Note.AnchoredPosition = new Vector2(0, MathF.Max(y, Kind == "Hold" ? LineY : y));
            }
            if (HoldBody != null)
            {
                // Cuts off the part of the body that has sunk below the line. At 1.4 s y is 100,
                // so the bottom stays at 170, the top is at 360 and 190 of the 260 units remain.
                float bottom = MathF.Max(y, LineY);
                float top = y + holdLength;
                HoldBody.GameObject.SetActive(top > LineY);
                HoldBody.AnchoredPosition = new Vector2(0, bottom);
                HoldBody.SizeDelta = new Vector2(210, MathF.Max(0f, top - bottom));
            }

            // The finger: tap comes down just in time; hold stays while the tail passes; drag rests from the start.
            float fingerAlpha;
            float fingerX = 0f;
            switch (Kind)
            {
                case "Tap":
                    fingerAlpha = t > Arrive - 0.25f && t < Arrive + 0.25f ? 0.85f : 0f;
                    break;
                case "Hold":
                    // The finger comes down 0.25 s before the head arrives and lifts once the tail
                    // is 20 units under the line, at 2.0 s, a little after the body has gone.
                    fingerAlpha = t > Arrive - 0.25f && y + holdLength > LineY - 20f ? 0.85f : 0f;
                    break;
                case "Drag":
                    fingerAlpha = 0.85f;
                    // One full sway per cycle. At 1.2 s the sine is at half a turn, so the finger
                    // crosses x = 0, where the note falls, just as the note arrives.
                    fingerX = 220f * MathF.Sin(t / Cycle * MathF.Tau);
                    break;
                default:
                    fingerAlpha = 0f;
                    break;
            }
            Finger.Color = new Color(1f, 0.84f, 0.40f, fingerAlpha);
            Finger.RectTransform.AnchoredPosition = new Vector2(fingerX, LineY);
            // The ring lives for 0.4 s after the hit; before it, ringT is 1, which makes it
            // transparent. Halfway, at 0.2 s, its alpha is 0.45 and its scale 1.4.
            float ringT = hit ? afterHit / 0.4f : 1f;
            Ring.Color = new Color(1f, 0.84f, 0.40f, Kind.Length > 0 && ringT < 1f ? 0.9f * (1f - ringT) : 0f);
            float s = 1f + 0.8f * MathF.Min(ringT, 1f);
            Ring.RectTransform.LocalScale = new Vector3(s, s, 1);
            // For a drag the ring stays where the note was caught, while the finger sways on.
            Ring.RectTransform.AnchoredPosition = new Vector2(Kind == "Drag" ? 0f : fingerX, LineY);
        }
    }
}
