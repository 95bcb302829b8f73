using System.Text.Json;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The screen shown when a scene cannot be loaded while the game runs (its file is missing or truncated, or a
/// value in it is wrong): it names the scene and what is wrong (the file, the object and the field) and leads
/// back to the main menu. It is built from data held here rather than read from the content folder, since the
/// content folder is what failed.
/// </summary>
public sealed class LoadErrorUiController : Component
{
    /// <summary>The scene name the screen is shown under.</summary>
    public const string SceneName = "LoadError";

    public Text? titleText;
    public Text? messageText;
    public Button? mainBtn;

    protected override void Start()
    {
        mainBtn?.onClick.AddListener(onMainBtnClick);
        // The others in a room would wait for this player's runner; leaving lets their match go on.
        if (Runtime.Multiplayer() is { InRoom: true } multiplayer) multiplayer.LeaveRoom(false);
    }

    public void onMainBtnClick() => Runtime.LoadScene(SceneNames.Main);

    /// <summary>Shows the screen for <paramref name="failure"/> in place of the scene that failed.</summary>
    public static void Show(Runtime runtime, SceneLoadFailure failure)
    {
        string title = $"\"{failure.SceneName}\" could not be loaded";
        runtime.LoadSceneNow(SceneName, new ContentFile("(the load error screen)", Layout(title, failure.Message)));
    }

    /// <summary>Makes <paramref name="runtime"/> show this screen whenever a scene fails to load; calling it again changes nothing.</summary>
    public static void Install(Runtime runtime)
    {
        if (runtime.Services.Get<Installed>() != null) return;
        runtime.Services.Set(new Installed());
        runtime.SceneLoadFailed += failure => Show(runtime, failure);
    }

    private sealed class Installed;

    private static JsonElement Layout(string title, string message)
    {
        string json = $$"""
            {
              "name": "{{SceneName}}",
              "objects": [
                { "name": "Canvas",
                  "components": [
                    { "type": "Canvas" },
                    { "type": "LoadErrorUiController", "titleText": "Canvas/TitleText", "messageText": "Canvas/Panel/MessageText", "mainBtn": "Canvas/MainBtn" } ],
                  "children": [
                    { "name": "Backdrop",
                      "components": [
                        { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                        { "type": "Image", "color": "#2b1b6b", "raycastTarget": false } ] },
                    { "name": "TitleText",
                      "components": [
                        { "type": "UiRect", "anchor": [0.5, 0], "pivot": [0.5, 0], "position": [0, 80], "size": [1700, 130] },
                        { "type": "Text", "text": {{JsonSerializer.Serialize(title)}}, "fontSize": 88, "color": "#ffe14d", "outline": true } ] },
                    { "name": "Panel",
                      "components": [
                        { "type": "UiRect", "anchor": [0.5, 0.5], "pivot": [0.5, 0.5], "position": [0, -20], "size": [1600, 520] },
                        { "type": "Image", "color": "#140c38d9", "roundness": 0.15, "raycastTarget": false } ],
                      "children": [
                        { "name": "MessageText",
                          "components": [
                            { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-80, -80] },
                            { "type": "Text", "text": {{JsonSerializer.Serialize(message)}}, "fontSize": 40, "color": "#ffffff", "alignment": "Left" } ] } ] },
                    { "name": "MainBtn",
                      "components": [
                        { "type": "UiRect", "anchor": [0.5, 1], "pivot": [0.5, 1], "position": [0, -70], "size": [560, 150] },
                        { "type": "Image", "color": "#3ddc84", "roundness": 0.6 },
                        { "type": "Button" } ],
                      "children": [
                        { "name": "Label",
                          "components": [
                            { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                            { "type": "Text", "text": "Main Menu", "fontSize": 80, "outline": true } ] } ] } ] } ]
            }
            """;
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.Clone();
    }
}
