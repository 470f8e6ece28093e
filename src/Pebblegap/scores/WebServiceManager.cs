/*
 * Defines what passes between the game and the leaderboard: method names, request forms, result
 * types and one entry point per method. ScoreManager reaches the component through Instance and
 * gives each call a callback typed for that call's result.
 */
namespace Managers
{
    /// <summary>The leaderboard service client: four methods, JSON bodies over POST.</summary>
    public sealed class WebServiceManager : MonoSingleton<WebServiceManager>
    {
        public const string APIMethodGetWorldTop = "getworldtop";
        public const string APIMethodSendHiScore = "sendhiscore";
        public const string APIMethodRegistration = "registration";
        public const string APIMethodChangeUserName = "changeusername";

        /// <summary>
        /// Common base of the forms; the world top has no form because its call takes nothing but a
        /// callback.
        /// </summary>
        public class APIRequestForm
        {
        }

        public sealed class SendHiScoreForm : APIRequestForm
        {
            public int HighScore;
            public string UserID;

            public SendHiScoreForm(string userID, int hiScore)
            {
                UserID = userID;
                HighScore = hiScore;
            }
        }

        public sealed class ChangeUsernameForm : APIRequestForm
        {
            public string UserID;
            public string UserName;

            public ChangeUsernameForm(string userID, string userName)
            {
                UserID = userID;
                UserName = userName;
            }
        }

        public sealed class RegistrationForm : APIRequestForm
        {
            public string Login;

            public RegistrationForm(string login) => Login = login;
        }

        public sealed class WorldTopResult
        {
            /// <summary>
            /// Order matters: ScoreManager takes the first record's score as the world's best, and
            /// treats a null or empty list as nothing to change.
            /// </summary>
            public List<Record> Data = new();

            public sealed class Record
            {
                public int ID;
                public string Name = "";
                public int Score;
            }
        }

        public sealed class RegistrationResult
        {
            public RegistrationData Data = new();

            public sealed class RegistrationData
            {
                public string Login = "";
                /// <summary>
                /// ScoreManager stores this as the player's id; when it is empty, it logs a warning
                /// and stores nothing.
                /// </summary>
                public string ID = "";
            }
        }

        /// <summary>
        /// Carries no data because ScoreManager ignores the value: its callback only goes on to ask
        /// for the leaders.
        /// </summary>
        public sealed class SendHiScoreResult
        {
        }

        /// <summary>
        /// Empty for the same reason: the callback records the name that was sent, which it already
        /// holds.
        /// </summary>
        public sealed class ChangeUsernameResult
        {
        }

        public void GetWorldTop(Action<WorldTopResult>? callback)
        {
        }

        public void SendHighScore(string userID, int highScore, Action<SendHiScoreResult>? callback)
        {
        }

        public void Registration(string login, Action<RegistrationResult>? callback)
        {
        }

        public void ChangeUsername(string userID, string userName, Action<ChangeUsernameResult>? callback)
        {
        }
    }
}
