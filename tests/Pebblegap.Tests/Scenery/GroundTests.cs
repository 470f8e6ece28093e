/*
 * Checks that ground pieces leapfrog ahead of the player so that the floor never ends. A piece
 * takes its width from its box collider and jumps four widths once the player is more than two
 * widths past its position. The small tests drive one piece 10 wide through start, stop, reset and
 * the loss of its player. The last test lets GroundManager run four pieces together and looks for
 * gaps over a long run. A piece needs a player transform before it moves.
 */
using System.Numerics;
using Entity;
using Managers;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;
using Pebblegap.Tests.World;

namespace Pebblegap.Tests.Scenery
{
    public class GroundTests
    {
        private static Ground Piece(SceneObject parent, float x, float width)
        {
            var o = new SceneObject("piece", parent);
            o.Transform.Position = new Vector3(x, 0, 0);
            // The collider is added and sized before Ground, so the width is there when the
            // component first needs it.
            o.AddComponent<BoxCollider2D>().Size = new Vector2(width, 3);
            return o.AddComponent<Ground>();
        }

        private static (Stage Stage, Ground Piece, SceneObject Player) OnePiece()
        {
            Ground? piece = null;
            SceneObject? player = null;
            var stage = Stage.Open(scene =>
            {
                piece = Piece(new SceneObject("ground", scene), 0, 10);
                player = new SceneObject("player", scene);
            });
            return (stage, piece!, player!);
        }

        [Theory]
        [InlineData(20f, 0f)]
        [InlineData(20.01f, 40f)]
        public void A_piece_jumps_four_widths_once_the_player_is_more_than_two_widths_past_it(float playerX, float expectedX)
        {
            // With a width of 10 the limit is 20: at exactly 20 the piece stays, at 20.01 it moves
            // by 40.
            var (stage, piece, player) = OnePiece();
            piece.SetPlayerTransform(player.Transform);
            player.Transform.Position = new Vector3(playerX, 0, 0);
            stage.Step();
            Assert.Equal(expectedX, piece.Transform.Position.X, 3);
        }

        [Fact]
        public void A_piece_left_far_behind_catches_up_one_jump_per_frame()
        {
            var (stage, piece, player) = OnePiece();
            piece.SetPlayerTransform(player.Transform);
            player.Transform.Position = new Vector3(100, 0, 0);
            var seen = new List<float>();
            for (int i = 0; i < 4; i++)
            {
                stage.Step();
                seen.Add(piece.Transform.Position.X);
            }
            // The player at 100 is past 0 + 20, then past 40 + 20, but not past 80 + 20, so the
            // piece rests at 80 after two jumps.
            Assert.Equal(new[] { 40f, 80f, 80f, 80f }, seen);
        }

        [Fact]
        public void A_stopped_piece_stays_put_and_after_reset_waits_for_a_player()
        {
            var (stage, piece, player) = OnePiece();
            piece.SetPlayerTransform(player.Transform);
            player.Transform.Position = new Vector3(25, 0, 0);
            stage.Step();
            Assert.Equal(40f, piece.Transform.Position.X);

            piece.Stop();
            // Far past the limit of 60, so a piece still running would jump here.
            player.Transform.Position = new Vector3(500, 0, 0);
            stage.Step();
            Assert.Equal(40f, piece.Transform.Position.X);

            // Reset returns the piece to its start and drops the player: the player is still at
            // 500, yet the next step leaves it at 0 until a transform is set again.
            piece.Reset();
            stage.Step();
            Assert.Equal(0f, piece.Transform.Position.X);

            piece.SetPlayerTransform(player.Transform);
            stage.Step();
            Assert.Equal(40f, piece.Transform.Position.X);
        }

        [Fact]
        public void A_destroyed_player_leaves_the_ground_where_it_is()
        {
            var (stage, piece, player) = OnePiece();
            player.Transform.Position = new Vector3(300, 0, 0);
            player.Destroy();
            // The step after Destroy comes first, so the piece is handed the transform of an
            // object already gone.
            stage.Step();
            // The pieces may still run when the player is gone (a paused run left for the menu).
            piece.SetPlayerTransform(player.Transform);
            stage.Step(3);
            Assert.Equal(0f, piece.Transform.Position.X);
            // An exception caught and logged by the host would not fail the step itself, so the
            // log is searched as well.
            Assert.DoesNotContain(stage.Host.Log.Entries, e => e.Level == Pebblegap.Engine.Logging.LogLevel.Error);
        }

        [Fact]
        public void Four_pieces_from_minus_one_width_keep_the_whole_view_floored_for_a_long_run()
        {
            const float width = 12, viewLeft = -1.9f, viewRight = 15.9f;
            var pieces = new List<Ground>();
            SceneObject? player = null;
            var stage = Stage.Open(scene =>
            {
                var holder = new SceneObject("ground", scene);
                holder.AddComponent<GroundManager>();
                // The pieces start at -12, 0, 12 and 24 and floor -12 to 36. The one behind the
                // player covers the part of the view left of it.
                for (int i = 0; i < 4; i++) pieces.Add(Piece(holder, -width + i * width, width));
                player = new SceneObject("player", scene);
            });
            GroundManager.Instance.SetPlayerTransform(player!.Transform);

            var spans = new List<(float From, float To)>();
            // Steps of 0.23 are much smaller than a piece, so the view's edges are tested at many
            // places along it.
            for (float x = 0; x < 3000; x += 0.23f)
            {
                player.Transform.Position = new Vector3(x, 0, 0);
                stage.Step();
                spans.Clear();
                foreach (var piece in pieces) spans.Add((piece.Transform.Position.X, piece.Transform.Position.X + width));
                // Tuples sort by From first, which the sweep below needs to join the pieces from
                // left to right.
                spans.Sort();
                float covered = x + viewLeft;
                foreach (var (from, to) in spans)
                    if (from <= covered + 1e-3f && to > covered) covered = to;
                Assert.True(covered >= x + viewRight, $"a gap in the ground at player x {x}");
            }
        }
    }
}
