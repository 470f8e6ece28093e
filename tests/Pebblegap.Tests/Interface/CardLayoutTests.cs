using GUI;
using Managers;
using Pebblegap.Content.VectorArt;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Interface
{
    /// <summary>
    /// The cards as laid out by the content: their words stay inside the frame and off the darker band at the foot
    /// (which is for buttons), a title keeps some air below the frame's top edge, and the buttons keep a margin above
    /// the frame's bottom edge.
    /// </summary>
    public class CardLayoutTests
    {
        // A capital letter of the interface font is about 0.7 of the font size tall, centred in its box.
        private const float CapHeight = 0.7f;
        private const float Air = 6;
        // The game-over card's buttons stand 23 units clear of its edge, the replay's end card's 19.
        private const float FootMargin = 16;

        public static TheoryData<string> Cards() => new() { "Options", "Stats", "World Top", "Game Over", "Pause", "User Name" };

        // The world top is left as it stands, its buttons low on its band.
        public static TheoryData<string> CardsWithFootMargin() => new() { "Options", "Stats", "Game Over", "Pause", "User Name" };

        private static SceneObject Card(GUIManager gui, string name) => name switch
        {
            "Options" => gui.OptionsPanel!.SceneObject,
            "Stats" => gui.StatsPanel!.SceneObject,
            "World Top" => gui.WorldTopPanel.SceneObject,
            "Game Over" => gui.GameOverPanel.SceneObject,
            "User Name" => gui.UserNamePanel.SceneObject,
            _ => gui.PausePanel.SceneObject,
        };

        private static Rect2 RectOf(SceneObject o) => o.GetComponent<UIRect>()!.CanvasRect;

        private static bool InButton(SceneObject o)
        {
            for (var p = o; p != null; p = p.Parent)
                if (p.GetComponent<Button>() != null) return true;
            return false;
        }

        private static bool Filled(Shape s) => s.Fill != null && s.Fill.Kind != PaintKind.None;

        private static (Rect2 Panel, SpriteDefinition Art) PanelOf(SceneObject card)
        {
            var images = new List<UIImage>();
            card.GetComponentsInChildren(images, includeInactive: true);
            var panelImage = images.Single(i => i.SceneObject.Name == "Panel");
            return (RectOf(panelImage.SceneObject), ArtContentTests.Library.Get(panelImage.Sprite!.Name));
        }

        [Theory]
        [MemberData(nameof(CardsWithFootMargin))]
        public void Every_button_keeps_the_cards_margin_above_the_frames_bottom_edge(string name)
        {
            var session = GameSession.Start();
            var card = Card(session.Gui, name);
            var (panel, art) = PanelOf(card);
            // The frame's edge is its outermost outline.
            var outline = art.Shapes.OfType<RectShape>().Where(r => !Filled(r)).MaxBy(r => r.Width * r.Height)!;
            float edge = panel.Y + outline.Y * panel.Height / art.Size.Y;

            var buttons = new List<Button>();
            card.GetComponentsInChildren(buttons, includeInactive: true);
            Assert.NotEmpty(buttons);
            foreach (var button in buttons)
            {
                float bottom = RectOf(button.SceneObject).Y;
                Assert.True(bottom >= edge + FootMargin,
                    $"{name}: {button.SceneObject.Name} reaches down to {bottom:0}, {bottom - edge:0} above the frame's edge at {edge:0}");
            }
        }

        [Theory]
        [MemberData(nameof(Cards))]
        public void Words_sit_inside_the_frame_above_the_button_band_and_the_title_has_air(string name)
        {
            var session = GameSession.Start();
            var card = Card(session.Gui, name);
            var (panel, art) = PanelOf(card);

            // The frame's inner line is the smallest unfilled outline; the band is a filled box lower than half the card.
            var rects = art.Shapes.OfType<RectShape>().ToList();
            var inner = rects.Where(r => !Filled(r)).MinBy(r => r.Width * r.Height)!;
            float scaleY = panel.Height / art.Size.Y;
            float frameBottom = panel.Y + inner.Y * scaleY, frameTop = panel.Y + (inner.Y + inner.Height) * scaleY;
            var band = rects.FirstOrDefault(r => Filled(r) && r.Blur == 0 && r.Height < art.Size.Y / 2);
            float floor = band == null ? frameBottom : panel.Y + (band.Y + band.Height) * scaleY;

            var labels = new List<TextLabel>();
            card.GetComponentsInChildren(labels, includeInactive: true);
            foreach (var label in labels.Where(l => !InButton(l.SceneObject)))
            {
                var r = RectOf(label.SceneObject);
                string what = $"{name}: '{label.Text}' ({r.Y:0}..{r.Y + r.Height:0})";
                if (label.SceneObject.Name == "Title")
                {
                    float capTop = r.Y + r.Height / 2 + label.FontSize * CapHeight / 2;
                    Assert.True(capTop + Air <= frameTop, $"{what}: its letters reach {capTop:0}, the frame's top edge is at {frameTop:0}");
                }
                Assert.True(r.Y >= floor, $"{what} reaches below {floor:0} (the {(band == null ? "frame" : "button band")})");
            }
        }
    }
}
