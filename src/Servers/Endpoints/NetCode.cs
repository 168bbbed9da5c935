namespace QuizVault.Servers.Endpoints;

/// <summary>The envelope codes the client knows, plus the codes of refusals that it meets only as HTTP errors.</summary>
internal static class NetCode
{
    public const int Normal = 10000;
    public const int ActivityPassTime = 10001;
    public const int LotteryForbidden = 10002;
    public const int LotteryReward = 10003;
    public const int LotteryNoReward = 10004;
    public const int TaskLimit = 10005;
    public const int NoSyncUserData = 10006;
    public const int CardValueNotEnough = 10007;
    public const int CurrencySyncForbidden = 10008;
    public const int DuplicateSync = 10009;
    public const int DuplicateClaim = 10010;
    public const int PointsValueNotEnough = 10011;
    public const int TreasureBeyondTimes = 10012;
    public const int CardDayLimit = 10013;
    public const int LotteryBeyondTimes = 10014;

    /// <summary>Refusals sent with an HTTP error status (the code equals the status).</summary>
    public const int BadRequest = 400;
    public const int Unauthorized = 401;
    public const int NotFound = 404;
    public const int TooLarge = 413;
}
