using GUI;
using Managers;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>
    /// The tutorial's interface: one screen (a picture) and one page (title, two lines, the button that goes on) per
    /// move the player needs: jump, double jump, slide, throw, pause. The last page's button leads to the main menu.
    /// </summary>
    public static class TutorialComposer
    {
        private static readonly (string Key, string Sprite)[] Steps =
        {
            ("Jump", "ui_tutorial_jump"),
            ("DoubleJump", "ui_tutorial_double_jump"),
            ("Slide", "ui_tutorial_slide"),
            ("Throw", "ui_tutorial_throw"),
            ("Pause", "ui_tutorial_pause"),
        };

        /// <summary>The tutorial's widgets: no click sounds, as the tutorial has no sound manager.</summary>
        internal static Widgets Widgets(Scene scene) => Scenes.Widgets.For(scene.Runtime, clickSounds: false);

        public static TutorialManager ComposeManager(Scene scene) => new SceneObject("Tutorial Manager", scene).AddComponent<TutorialManager>();

        internal static void ComposeCamera(Scene scene, Widgets ui)
        {
            var cameraObject = new SceneObject("Camera", scene);
            cameraObject.AddComponent<Camera>().Background = ui.Color("Backdrop");
        }

        /// <summary>"{jump}" and the like in a lesson become the key bound to that control now ("press J" once Jump is on J).</summary>
        private static void NameKeys(Scene scene, Pebblegap.Engine.Interface.TextLabel label)
        {
            if (!label.Text.Contains('{')) return;
            var options = GameOptions.Of(scene.Runtime);
            var text = label.Text;
            foreach (var control in GameOptions.Controls)
                text = text.Replace("{" + control.ToString().ToLowerInvariant() + "}", KeyWord(options.FirstKeyName(control)), StringComparison.Ordinal);
            label.Text = text;
        }

        // Lessons read as sentences: "Space", "Down", "J".
        private static string KeyWord(string name) => name.Length <= 1 ? name : name[0] + name[1..].ToLowerInvariant();

        internal static void ComposePages(Scene scene, Widgets ui, TutorialManager manager)
        {
            var canvas = ui.Canvas(scene, "Interface");
            // The game's own sky behind the lessons, dimmed so the words stand out.
            ui.Image(ui.Fill(canvas, "Sky"), "sky", preserveAspect: false);
            ui.Backdrop(canvas);

            var screens = ui.Fill(canvas, "Screens");
            var pages = ui.Fill(canvas, "Tutorial Panel");
            var panel = pages.AddComponent<TutorialPanel>();

            for (int i = 0; i < Steps.Length; i++)
            {
                var (key, sprite) = Steps[i];
                var screen = ui.At(screens, "Screen " + key, "Tutorial.Screen");
                ui.Image(screen, sprite);
                screen.SetActive(false);
                manager.TutorialScreens.Add(screen);

                var page = ui.Fill(pages, "Page " + key);
                string prefix = "Tutorial." + key;
                ui.Label(page, "Title", "Tutorial.Title", prefix + ".Title", "Heading", "Title", bold: true);
                NameKeys(scene, ui.Label(page, "Line 1", "Tutorial.Line1", prefix + ".Line1", "Body"));
                NameKeys(scene, ui.Label(page, "Line 2", "Tutorial.Line2", prefix + ".Line2", "Body"));
                ui.Label(page, "Counter", "Tutorial.Counter", "Tutorial.Page" + (i + 1), "Small", "Muted");
                bool last = i == Steps.Length - 1;
                // The last one opens the game's main menu, and says so (MENU, the home icon), as the pause panel's does.
                manager.NextButtons.Add(ui.Button(page, last ? ButtonNames.ToMenu : ButtonNames.Next, "Tutorial.Next", last ? "ui_icon_home" : null, last ? "Tutorial.Done" : "Tutorial.Next", manager.ShowNext));
                if (!last) ui.Button(page, ButtonNames.Skip, "Tutorial.Skip", null, "Tutorial.Skip", manager.Skip);
                page.SetActive(false);
                panel.TutorialPages.Add(page);
            }
            manager.TutorialPanel = panel;
        }
    }
}
