using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// A picture of part of a window, shared through the share sheet: captured (behind the modal task window) on the
/// first share and kept for every later one until it is dropped. A failed capture shares nothing; the next share
/// captures again.
/// </summary>
public sealed class CapturedShare(string fileName)
{
    public string fileName { get; } = fileName;
    public Texture? picture { get; private set; }
    /// <summary>Captures taken since the picture was last dropped.</summary>
    public int captures { get; private set; }

    /// <summary>
    /// Shares the kept picture, or captures <paramref name="area"/> at its own size first. <paramref name="capturing"/>
    /// runs before a capture and <paramref name="captured"/> when it ends (to hide and show what must stay out of the
    /// picture); <paramref name="sharing"/> just before the picture goes to the sheet, <paramref name="shared"/> with
    /// the sheet's answer.
    /// </summary>
    public void Share(Node area, Action? sharing = null, Action<bool>? shared = null, Action? capturing = null, Action? captured = null)
    {
        if (picture != null)
        {
            Send(sharing, shared);
            return;
        }
        capturing?.Invoke();
        var size = area.RectTransform!.Size;
        captures++;
        var task = (GameScope.Get<IUiCapture>()).CaptureFixedSizeUI(area, (int)size.X, (int)size.Y);
        UIUtility.RunModalTask(task, _ =>
        {
            captured?.Invoke();
            if (!task.isSuccess || task.result == null)
            {
                GameLog.UI.Here().FormatInfo("capture for {0} failed: {1}", fileName, task.error);
                return;
            }
            picture = task.result;
            Send(sharing, shared);
        });
    }

    void Send(Action? sharing, Action<bool>? shared)
    {
        sharing?.Invoke();
        UIUtility.Share(fileName, picture!, shared);
    }

    /// <summary>Destroys the picture: the next share captures again.</summary>
    public void Drop()
    {
        picture?.Dispose();
        picture = null;
        captures = 0;
    }
}
