namespace Hushstep.Platform.UI;

/// <summary>
/// Runs the listeners of a UI event one by one, so that a faulty listener is reported like any fault of game code
/// and the listeners after it still run.
/// </summary>
internal static class UiEvents
{
    internal static void Invoke(Action? handler, Runtime runtime, object source, string what)
    {
        if (handler is null) return;
        if (handler.HasSingleTarget)
        {
            try { handler(); }
            catch (Exception e) { runtime.ReportFault(e, $"{what} listener of {source}"); }
            return;
        }
        foreach (Delegate d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { runtime.ReportFault(e, $"{what} listener of {source}"); }
        }
    }

    internal static void Invoke(Action<bool>? handler, bool value, Runtime runtime, object source, string what)
    {
        if (handler is null) return;
        if (handler.HasSingleTarget)
        {
            try { handler(value); }
            catch (Exception e) { runtime.ReportFault(e, $"{what} listener of {source}"); }
            return;
        }
        foreach (Delegate d in handler.GetInvocationList())
        {
            try { ((Action<bool>)d)(value); }
            catch (Exception e) { runtime.ReportFault(e, $"{what} listener of {source}"); }
        }
    }
}
