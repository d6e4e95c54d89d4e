/*
 * Carries login, registration, points and reward data to and from the wallet service as JSON. The
 * classes use public fields, which System.Text.Json skips unless IncludeFields is on, as it is in
 * WalletJson's options. Names match by exact case, so a field renamed here raises no error and
 * just keeps its default when a reply is read.
 */
namespace quibraHandler;

// The wallet's wire records. Member names are the wire's; request bodies keep declaration order.
public partial class QuibraHandler
{
    public class LoginForm
    {
        public string email = "";
        public string password = "";
        public string device_name = "";
    }

    public class RegisterForm
    {
        public string name = "";
        public string last_name = "";
        public string username = "";
        public string email = "";
        public string password = "";
        public string device_name = "";
    }

    /// <summary>
    /// Only a null rewardTicket is left out of the body; zero points and an empty gameId are still
    /// written.
    /// </summary>
    public class PointsForm
    {
        public int points;
        public string gameId = "";
        /// The reward ticket of a rewarded advertisement's deposit; left out of other deposits.
        [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
        public string? rewardTicket;
    }

    public class RewardInfo
    {
        public bool success;
        public string? ticket;
        public double seconds;
        public int points;
        public string? message;
    }

    public class LoginInfo
    {
        public bool success;
        public string? access_token;
        public string? token_type;
        public string? expires_at;
        public string? message;
        /// <summary>
        /// A reply without this member keeps the empty UserInfo, but an explicit JSON null replaces
        /// it with null despite the non-nullable type.
        /// </summary>
        public UserInfo user = new();
    }

    public class UserInfoWrapper
    {
        public UserInfo data = new();
    }

    public class UserInfo
    {
        public string? name;
        public string? last_name;
        public string? email;
        public string? username;
        public string? avatar;
        public bool banned;
    }

    public class PointsInfo
    {
        public bool success;
        /// <summary>
        /// A reply that omits this reads as 0, just like one that says 0.
        /// </summary>
        public int points;
    }
}
