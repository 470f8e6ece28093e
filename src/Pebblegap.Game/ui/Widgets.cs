using System.Numerics;
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;
using Vibration;

namespace Pebblegap.Scenes
{
    /// <summary>The interface's look, read from content/interface.json.</summary>
    public sealed class InterfaceLayout
    {
        public float ReferenceWidth = 1280;
        public float ReferenceHeight = 720;
        public Dictionary<string, string> Colors = new();
        public Dictionary<string, float> Fonts = new();
        public float ButtonPadding = 14;

        /// <summary>Colours for images whose sprite is missing, by sprite name; "*" for any other.</summary>
        public Dictionary<string, string> Fallbacks = new();

        /// <summary>[centre x, centre y, width, height] in canvas units.</summary>
        public Dictionary<string, Vector4> Boxes = new();

        public int BonusRevealSmallEvery = 5;
        public int BonusRevealBigEvery = 25;
        public int HiScoreRevealAt = 30;
        public float RevealFadeIn = 0.15f;
        public float RevealHold = 1.1f;
        public float RevealFadeOut = 0.45f;
        public float IntroSeconds = 2.5f;

        /// <summary>The obstacle kinds the stats list runs' endings by, in order, each with the sprite shown beside it.</summary>
        public Dictionary<string, string> Endings = new();
    }

    /// <summary>
    /// Small builders for the interface's panels, labels, images and buttons, with the layout, texts and sprites
    /// from content. Missing content is logged once and drawn plainly rather than stopping the scene.
    /// </summary>
    internal sealed class Widgets
    {
        public const string LayoutFile = "interface.json";
        public const string TextsFile = "texts.json";

        private readonly Runtime _runtime;
        private readonly SpriteLibrary _sprites;
        private readonly Dictionary<string, string> _texts;
        private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
        private readonly bool _clickSounds;

        private Widgets(Runtime runtime, InterfaceLayout layout, Dictionary<string, string> texts, bool clickSounds)
        {
            _runtime = runtime;
            Layout = layout;
            _texts = texts;
            _clickSounds = clickSounds;
            _sprites = GameContent.Sprites(runtime);
        }

        public InterfaceLayout Layout { get; }

        /// <param name="clickSounds">Buttons tick through the sound manager; only the game scene has one.</param>
        public static Widgets For(Runtime runtime, bool clickSounds)
        {
            var layout = Read(runtime, LayoutFile, () => new InterfaceLayout());
            var texts = Read(runtime, TextsFile, () => new Dictionary<string, string>());
            return new Widgets(runtime, layout, texts, clickSounds);
        }

        private static T Read<T>(Runtime runtime, string file, Func<T> fallback)
        {
            try
            {
                return runtime.Assets.ReadJson<T>(file);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error("Interface content " + file + " could not be read, plain defaults used: " + e.Message);
                return fallback();
            }
        }

        public bool HasText(string key) => _texts.ContainsKey(key);

        public string Text(string key)
        {
            if (_texts.TryGetValue(key, out var text)) return text;
            Report("No interface text '" + key + "' in " + TextsFile);
            return key;
        }

        public Color Color(string key)
        {
            if (Layout.Colors.TryGetValue(key, out var hex))
            {
                try
                {
                    return Engine.Rendering.Color.FromHex(hex);
                }
                catch (FormatException e)
                {
                    Report("Interface colour '" + key + "': " + e.Message);
                    return Engine.Rendering.Color.White;
                }
            }
            Report("No interface colour '" + key + "' in " + LayoutFile);
            return Engine.Rendering.Color.White;
        }

        public float Font(string key)
        {
            if (Layout.Fonts.TryGetValue(key, out var size)) return size;
            Report("No font size '" + key + "' in " + LayoutFile);
            return 32;
        }

        public Sprite? Sprite(string? name)
        {
            if (name == null) return null;
            if (_sprites.TryGet(name, out var sprite)) return sprite;
            Report("No sprite '" + name + "'; drawn as a plain shape");
            return null;
        }

        /// <summary>[centre x, centre y, width, height] of a box, in canvas units.</summary>
        public Vector4 Box(string key)
        {
            if (Layout.Boxes.TryGetValue(key, out var b)) return b;
            Report("No interface box '" + key + "' in " + LayoutFile);
            return new Vector4(Layout.ReferenceWidth / 2, Layout.ReferenceHeight / 2, 0, 0);
        }

        public SceneObject Canvas(Scene scene, string name)
        {
            var o = new SceneObject(name, scene);
            var canvas = o.AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(Layout.ReferenceWidth, Layout.ReferenceHeight);
            o.AddComponent<InterfaceEvents>();
            return o;
        }

        /// <summary>An object that covers its parent; the panels are such, so their boxes are canvas positions.</summary>
        public SceneObject Fill(SceneObject parent, string name)
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<UIRect>().Fill();
            return o;
        }

        /// <summary>An object placed at a box of the layout, inside a parent that covers the canvas.</summary>
        public SceneObject At(SceneObject parent, string name, string box)
        {
            var o = new SceneObject(name, parent);
            var b = Box(box);
            Place(o.AddComponent<UIRect>(), new Vector2(b.X, b.Y), new Vector2(b.Z, b.W));
            return o;
        }

        /// <summary>An object placed at a box of the layout, inside a parent that itself sits at parentBox.</summary>
        public SceneObject Within(SceneObject parent, string name, string box, string parentBox)
        {
            var o = new SceneObject(name, parent);
            var b = Box(box);
            var p = Box(parentBox);
            var rect = o.AddComponent<UIRect>();
            rect.AnchoredPosition = new Vector2(b.X - p.X, b.Y - p.Y);
            rect.Size = new Vector2(b.Z, b.W);
            return o;
        }

        /// <summary>A column of a row: its left edge and width within the parent, the parent's full height.</summary>
        public SceneObject Column(SceneObject parent, string name, float left, float width)
        {
            var o = new SceneObject(name, parent);
            var rect = o.AddComponent<UIRect>();
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchoredPosition = new Vector2(left, 0);
            rect.Size = new Vector2(width, 0);
            return o;
        }

        public UIImage Image(SceneObject o, string? sprite, string? color = null, bool preserveAspect = true)
        {
            var image = o.AddComponent<UIImage>();
            image.Sprite = Sprite(sprite);
            if (color != null) image.Color = Color(color);
            // Without its art an image keeps to a quiet plain shape (or none) instead of a white block.
            if (sprite != null && image.Sprite == null && color == null) image.Color = FallbackColor(sprite);
            image.PreserveAspect = preserveAspect && image.Sprite != null;
            return image;
        }

        private Color FallbackColor(string sprite)
        {
            if (Layout.Fallbacks.TryGetValue(sprite, out var hex) || Layout.Fallbacks.TryGetValue("*", out hex))
            {
                try
                {
                    return Engine.Rendering.Color.FromHex(hex);
                }
                catch (FormatException e)
                {
                    Report("Interface fallback colour for '" + sprite + "': " + e.Message);
                }
            }
            return Engine.Rendering.Color.Clear;
        }

        public UIImage Image(SceneObject parent, string name, string box, string? sprite, string? color = null, bool preserveAspect = true) =>
            Image(At(parent, name, box), sprite, color, preserveAspect);

        public TextLabel Label(SceneObject o, string text, string font, string color = "Text", TextAlign align = TextAlign.Center, bool bold = false, bool shadow = true)
        {
            var label = o.AddComponent<TextLabel>();
            label.Text = text;
            label.FontSize = Font(font);
            label.Color = Color(color);
            label.Align = align;
            label.Bold = bold;
            label.Shadow = shadow;
            return label;
        }

        public TextLabel Label(SceneObject parent, string name, string box, string textKey, string font, string color = "Text", bool bold = false, bool shadow = true) =>
            Label(At(parent, name, box), Text(textKey), font, color, TextAlign.Center, bold, shadow);

        /// <summary>A dimmed full-screen layer behind a panel, so the world stays visible but quiet.</summary>
        public void Backdrop(SceneObject panel, string color = "Dim") => Image(Fill(panel, "Backdrop"), null, color, preserveAspect: false);

        /// <summary>
        /// A button at a box: a wide one with an icon on the left and a caption, or a round one with its icon
        /// alone. Every button ticks and gives a short vibration.
        /// </summary>
        public Button Button(SceneObject parent, string name, string box, string? icon, string? textKey, Action onClick, bool round = false) =>
            Dress(At(parent, name, box), Box(box), icon, textKey == null ? null : Text(textKey), onClick, round, out _);

        /// <summary>A wide button whose caption the caller fills in later (the player's name, say).</summary>
        public Button Button(SceneObject parent, string name, string box, string? icon, Action onClick, out TextLabel caption)
        {
            var button = Dress(At(parent, name, box), Box(box), icon, "", onClick, round: false, out var label);
            caption = label!;
            return button;
        }

        private Button Dress(SceneObject o, Vector4 box, string? icon, string? text, Action onClick, bool round, out TextLabel? caption)
        {
            string face = round ? "ui_round" : "ui_button";
            Image(o, face, preserveAspect: false);
            var button = o.AddComponent<Button>();
            button.NormalSprite = Sprite(face);
            button.HoverSprite = Sprite(face + "_hover");
            button.PressedSprite = Sprite(face + "_pressed");
            o.AddComponent<Vibrator>();
            if (_clickSounds) button.OnClick.AddListener(Tick);
            button.OnClick.AddListener(onClick);

            float pad = Layout.ButtonPadding;
            float side = MathF.Max(0, box.W - 2 * pad);
            if (icon != null)
            {
                var iconObject = new SceneObject("Icon", o);
                var rect = iconObject.AddComponent<UIRect>();
                if (round || text == null)
                {
                    rect.Size = new Vector2(side, side);
                }
                else
                {
                    rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
                    rect.Pivot = new Vector2(0, 0.5f);
                    rect.AnchoredPosition = new Vector2(pad * 1.5f, 0);
                    rect.Size = new Vector2(side, side);
                }
                Image(iconObject, icon);
            }
            caption = null;
            if (text != null)
            {
                float left = icon != null && !round ? pad * 2.5f + side : pad;
                // A caption that may be long (the player's name) keeps off the pill's round end.
                float right = text.Length == 0 && !round ? MathF.Max(pad, box.W * 0.5f) : pad;
                var column = Column(o, "Caption", left, MathF.Max(0, box.Z - left - right));
                caption = Label(column, text, "Button", bold: true);
            }
            return button;
        }

        private static void Tick() => SoundManager.Instance.PlayTick();

        private static void Place(UIRect rect, Vector2 centre, Vector2 size)
        {
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = centre;
            rect.Size = size;
        }

        private void Report(string message)
        {
            if (_reported.Add(message)) Log.Warning(message);
        }
    }
}
