/*
 * Pins down the contract of the item pool: the order in which items are handed out, growth when
 * none is free, return to the pool and the wiring of new items. The tests build small pools in a
 * menu session and step one frame so that the pool fills before they draw from it. Items are named
 * by creation number, such as "p 1" to "p 20", and the order checks rely on those names.
 */
using System.Numerics;
using Entity;
using Managers;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Scenes;
using static Pebblegap.Tests.World.WorldPlay;

namespace Fixtures
{
    /// <summary>Writes down when the pool wires it, and where it sits in its item.</summary>
    public sealed class WiringProbe : Pebblegap.Engine.Scenes.Component, IFactoryInitializable
    {
        /// <summary>
        /// Static, so it is shared by all probes and outlives a test; clear it before building a
        /// pool whose calls are to be compared.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Label = "";

        /// <summary>
        /// ActiveSelf is the object's own flag and ignores its parents, so a child under an
        /// inactive root is written without the suffix.
        /// </summary>
        public void FactoryInitialize(FactoryItem item) => Calls.Add(item.SceneObject.Name + "/" + Label + (SceneObject.ActiveSelf ? "" : " (inactive)"));
    }
}

namespace Pebblegap.Tests.World
{
    using Fixtures;

    public class PoolTests
    {
        [Fact]
        public void A_dry_pool_grows_by_one_fill_and_hands_out_the_newest_free_item_first()
        {
            var s = Menu();
            var pool = Pool(s, "p", 20);
            var parent = new SceneObject("spawner", s.Scene);
            s.Frames(1);
            Assert.Equal(20, pool.Count);

            var names = new List<string>();
            // Draws 1 to 20 run from "p 20" down to "p 1". Draw 21 finds nothing free, so the pool
            // adds another 20 and hands out the newest, "p 40".
            for (int i = 0; i < 21; i++) names.Add(pool.GetItem(parent, i).SceneObject.Name);

            Assert.Equal(40, pool.Count);
            Assert.Equal("p 20", names[0]);
            Assert.Equal("p 1", names[19]);
            Assert.Equal("p 40", names[20]);
        }

        /// <summary>
        /// Returning 5 then 12, or 12 then 5, gives "p 12" both times: the creation number decides,
        /// not the order of return.
        /// </summary>
        [Theory]
        [InlineData(new[] { 5, 12 }, "p 12")]
        [InlineData(new[] { 12, 5 }, "p 12")]
        [InlineData(new[] { 1 }, "p 1")]
        public void The_next_item_is_the_last_free_one_in_creation_order_not_the_first_returned(int[] returned, string next)
        {
            var s = Menu();
            var pool = Pool(s, "p", 20);
            var parent = new SceneObject("spawner", s.Scene);
            s.Frames(1);
            var byName = new Dictionary<string, FactoryItem>();
            for (int i = 0; i < 20; i++)
            {
                var item = (FactoryItem)pool.GetItem(parent, 0);
                byName[item.SceneObject.Name] = item;
            }
            foreach (var n in returned) byName["p " + n].PutBack();
            Assert.Equal(next, pool.GetItem(parent, 0).SceneObject.Name);

            // This also takes back the item drawn just above, so "p 20" is free again and the pool
            // need not grow.
            pool.PutBackAll();
            Assert.Equal("p 20", pool.GetItem(parent, 0).SceneObject.Name);
            Assert.Equal(20, pool.Count);
        }

        [Fact]
        public void Handing_out_and_returning_move_the_item_between_spawner_and_pool()
        {
            var s = Menu();
            // Template height 2 plus the pool's own height 1 puts a fresh item at y 3, which the
            // last check relies on.
            var pool = Pool(s, "p", 2, root => root.Transform.LocalPosition = new Vector3(0, 2, 0));
            pool.Transform.Position = new Vector3(-50, 1, 0);
            var parent = new SceneObject("spawner", s.Scene);
            parent.Transform.Position = new Vector3(3, 0, 0);
            s.Frames(1);

            var item = (FactoryItem)pool.GetItem(parent, 0);
            var seen = new List<string>();
            int putBacks = 0;
            // Added after the first draw, so it records only the second. The text captures the
            // state during the event: the item is already active, reparented and placed.
            item.OnGet.AddListener(x => seen.Add($"{x} {item.SceneObject.ActiveSelf} {item.SceneObject.Parent?.Name} {item.Transform.Position.X}"));
            item.OnPutBack.AddListener(() => putBacks++);
            item.Transform.Position = new Vector3(7, 4, 0);

            // Three returns of one use, through both the item and the pool, must raise OnPutBack
            // only once.
            item.PutBack();
            item.PutBack();
            pool.PutBack(item);
            Assert.Equal(1, putBacks);
            Assert.False(item.IsUsed);
            Assert.False(item.SceneObject.ActiveSelf);
            Assert.Same(pool.SceneObject, item.SceneObject.Parent);

            var again = pool.GetItem(parent, 42.5f);
            Assert.Same(item, again);
            Assert.Equal(new[] { "42.5 True spawner 42.5" }, seen);
            // Only x is set: the item keeps the height it was put back at.
            Assert.Equal(new Vector3(42.5f, 4, 0), item.Transform.Position);

            // A fresh item stands at the template's height above its pool.
            Assert.Equal(3f, pool.GetItem(parent, 0).Transform.Position.Y, 4);
        }

        /// <summary>
        /// With the run at 100 and a distance of 25, an item at 75 is exactly 25 behind and goes
        /// back; at 75.01 it is 24.99 behind and stays.
        /// </summary>
        [Theory]
        [InlineData(75f, true)]
        [InlineData(75.01f, false)]
        public void An_item_goes_back_once_the_run_is_its_put_back_distance_ahead(float itemX, bool putBack)
        {
            var s = Menu();
            var pool = Pool(s, "p", 1);
            var parent = new SceneObject("spawner", s.Scene);
            s.Frames(1);
            RunPositionAt(s, 100);
            var item = (FactoryItem)pool.GetItem(parent, itemX);
            Assert.Equal(25f, item.PutBackDistance);
            s.Frames(1);
            // Confirms that the frame did not move the run, which would shift the boundary being
            // tested.
            Assert.Equal(100f, RunPosition(s));
            Assert.Equal(!putBack, item.IsUsed);
        }

        [Fact]
        public void Each_new_item_is_wired_once_after_it_is_put_away_root_first_hidden_parts_included_and_its_animators_pause_with_the_game()
        {
            var s = Menu();
            WiringProbe.Calls.Clear();
            var pool = Pool(s, "w", 2, root =>
            {
                root.AddComponent<WiringProbe>().Label = "root";
                var child = new SceneObject("child", root);
                child.AddComponent<WiringProbe>().Label = "child";
                child.AddComponent<Animator>();
                var grandchild = new SceneObject("grandchild", child);
                grandchild.AddComponent<WiringProbe>().Label = "grandchild";
                var hidden = new SceneObject("hidden", root);
                hidden.AddComponent<WiringProbe>().Label = "hidden";
                hidden.AddComponent<Animator>();
                hidden.SetActive(false);
            });
            s.Frames(1);

            // Parents come before their children, and one item is finished before the next begins.
            // The root is already inactive because it is put away before wiring; "hidden" is
            // inactive by its own setting.
            Assert.Equal(new[]
            {
                "w 1/root (inactive)", "w 1/child", "w 1/grandchild", "w 1/hidden (inactive)",
                "w 2/root (inactive)", "w 2/child", "w 2/grandchild", "w 2/hidden (inactive)",
            }, WiringProbe.Calls);

            var animators = new List<Animator>();
            pool.SceneObject.GetComponentsInChildren(animators, includeInactive: true);
            // Two items with two animators each. Both items are put away, so inactive objects must
            // be included, and the pause flag has to reach them there too.
            Assert.Equal(4, animators.Count);
            s.Pause.Pause();
            Assert.All(animators, a => Assert.True(a.GetBool(PauseManager.PauseAnimationFlag)));
            s.Pause.Unpause();
            Assert.All(animators, a => Assert.False(a.GetBool(PauseManager.PauseAnimationFlag)));
        }
    }
}
