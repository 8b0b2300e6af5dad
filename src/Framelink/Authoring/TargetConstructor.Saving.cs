using System.Collections;
using Framelink.Library;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;

namespace Framelink.Authoring;

public sealed partial class TargetConstructor
{
    /// <summary>The save control: a new local target, an update of the local one, or an update on the backend, by mode.</summary>
    public void SaveLocalTarget()
    {
        switch (Mode)
        {
            case ConstructorMode.New: StartRoutine(SaveNewLocalEnum()); break;
            case ConstructorMode.LocalEdit: StartRoutine(UpdateLocalEnum()); break;
            default: StartRoutine(UpdateUploadedEnum()); break;
        }
    }

    IEnumerator SaveNewLocalEnum()
    {
        yield return Wait.EndOfFrame;
        // Without a target picture file there is nothing to save; the panel stays as it is.
        if (targetPath is null || !File.Exists(targetPath)) yield break;
        uiController.AddLocalTarget(inputName.Text, Values);
        uiController.OnOpenMainPanelClick();
    }

    IEnumerator UpdateLocalEnum()
    {
        yield return Wait.EndOfFrame;
        // The tile opened last holds the very record of the local list.
        var record = uiController.selectedTargetGameobj?.GetComponent<UiTargetItem>()?.targetObj ?? uiController.selectedTargetObj;
        if (record is null) yield break;
        uiController.ReplaceLocalTarget(record, inputName.Text, Values);
        uiController.OnOpenMainPanelClick();
    }

    IEnumerator UpdateUploadedEnum()
    {
        yield return Wait.EndOfFrame;
        var carrier = UpdateCarrier(uiController.selectedTargetObj, inputName.Text, Values);
        fm?.UploadPhoto(carrier, null, true, uiController.selectedTargetId);
    }

    /// <summary>
    /// The record an update of an uploaded target sends. Its name is the name field's text, or
    /// the stored name when the field was left as it was: the record's default name would
    /// otherwise rename the user's target to "NAME OF TARGET".
    /// </summary>
    public static TargetObj UpdateCarrier(TargetObj? selected, string nameField, TargetValues values)
    {
        var carrier = new TargetObj();
        if (selected is not null) carrier.targetName = selected.targetName;
        if (selected is null || nameField != selected.targetName) carrier.targetName = nameField;
        Shell.UiController.FillTargetRecord(carrier, values);
        return carrier;
    }

    /// <summary>Uploads the local target being edited, as it is stored.</summary>
    public void UploadTargetFirstTime()
    {
        if (uiController.selectedTargetObj is { } record)
            fm?.UploadPhoto(record, uiController.selectedTargetGameobj, false, TargetObj.NotUploaded);
    }

    public void UploadTarget(TargetObj record, Node? tile) => fm?.UploadPhoto(record, tile, false, TargetObj.NotUploaded);
}
