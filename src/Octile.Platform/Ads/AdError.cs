namespace Octile.Platform.Ads;

/// <summary>Why a load or a show failed. Its text form is what the logs print.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3, AlreadyShown = 4, NotReady = 5, AnotherAdShowing = 6;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}
