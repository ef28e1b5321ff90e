namespace Velkorn.Online;

/// <summary>
/// Named steps between payment and grant. Tests set <see cref="StepReached"/> to end the program at
/// one of them; nothing else sets it, and unset it does nothing.
/// </summary>
internal static class PurchaseTestHooks
{
    public const string StorePaid = "store_paid";
    public const string PendingWritten = "pending_written";
    public const string SubmitSent = "submit_sent";
    public const string ServerGranted = "server_granted";
    public const string Granted = "granted";

    public static Action<string>? StepReached { get; set; }

    public static void Reach(string step) => StepReached?.Invoke(step);
}
