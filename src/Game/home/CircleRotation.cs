using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The current deck's units standing on an ellipse seen from the front: the front unit biggest, on top and in
/// full colour, the others smaller and greyed towards the back. A drag of one ellipse width turns it once;
/// on release it settles on the nearest unit; the arrow buttons turn it unit by unit.
/// </summary>
public sealed class CircleRotation : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const float speedScale = 100f;
    public const float minSize = -512f;
    public const float maxSize = 1012f;

    internal static readonly Color BackTint = new(0.5f, 0.5f, 0.5f, 1f);

    public Template imageTemplate = null!;

    /// <summary>The ellipse's full width (x) and full height (y).</summary>
    public Vector2 radius = new(600f, 200f);
    public float adjustmentSpeed = 10f;
    public float moveSpeed = 10f;

    private readonly List<SceneObject> images = [];
    private float radian;
    private Vector2 mouseDownPosition;
    private float mouseDownRadian;
    private float moveDirection = 1f;
    private float moveDistance;
    private int currentIndex;
    private Action<int>? onChanged;
    private Action? adjustmentStep;
    private Action? moveStep;

    public IReadOnlyList<SceneObject> Images => images;

    internal float Radian => radian;

    /// <summary>The unit at the front.</summary>
    public int CurrentIndex => currentIndex;

    internal bool IsSettling => UpdateManager.IsListening(adjustmentStep);

    internal bool IsTurning => UpdateManager.IsListening(moveStep);

    private float Step => images.Count == 0 ? 0f : 2f * MathF.PI / images.Count;

    /// <summary>Builds one picture per unit of the current deck (the pictures of an earlier call go) and draws at angle 0.</summary>
    public void Initialize()
    {
        StopSteps();
        foreach (var old in images)
        {
            old.DestroyNow();
        }

        images.Clear();
        var user = UserDataManager.Instance;
        var deckIndex = (user.loginResponse?.user_data.user_info.deck_no ?? 0) - 1;
        var units = deckIndex >= 0 && deckIndex < user.deck.Length ? user.deck[deckIndex].deckUnitData : [];
        foreach (var unit in units)
        {
            var picture = imageTemplate.Instantiate(SceneObject);
            picture.LocalScale = Vector3.One;
            images.Add(picture);
            var image = picture.GetComponent<Image>();
            if (image is not null && MasterDataManager.Instance.GetMasterUnitData(unit.UnitData.unit_id) is { } row)
            {
                ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(row.asset_bundle_name, row.icon_image_512_path, sprite =>
                {
                    if (!image.IsDestroyed && sprite is not null)
                    {
                        image.Sprite = sprite;
                    }
                });
            }
        }

        radian = 0f;
        DrawCircle(0f);
    }

    /// <summary>Places, sizes, orders and tints the pictures for angle <paramref name="rad"/>; reports a new front unit.</summary>
    public void DrawCircle(float rad)
    {
        var n = images.Count;
        if (n == 0)
        {
            radian = rad;
            return;
        }

        var a = Step;
        for (var i = 0; i < n; i++)
        {
            var theta = rad - (a * i);
            var x = MathF.Sin(theta) * radius.X / 2f;
            var y = -MathF.Cos(theta) * radius.Y / 2f;
            var picture = images[i];
            picture.LocalPosition = new Vector3(x, y, 0f);
            var t = radius.Y == 0f ? 1f : 1f - ((y + (radius.Y / 2f)) / radius.Y);
            var size = minSize + (maxSize * t);
            picture.Rect.SizeDelta = new Vector2(size, size);
        }

        // Lowest first; the lowest is drawn last, on top, and alone in full colour.
        var byHeight = images.OrderBy(p => p.LocalPosition.Y).ToList();
        for (var k = byHeight.Count - 1; k >= 0; k--)
        {
            byHeight[k].SetAsLastSibling();
            if (byHeight[k].GetComponent<Image>() is { } image)
            {
                image.Color = k == 0 ? Color.White : BackTint;
            }
        }

        var turn = 2f * MathF.PI;
        var wrapped = rad + (a / 2f);
        wrapped -= MathF.Floor(wrapped / turn) * turn;
        var front = Math.Clamp((int)MathF.Floor(wrapped / a), 0, n - 1);
        if (front != currentIndex)
        {
            currentIndex = Math.Max(0, front);
            onChanged?.Invoke(currentIndex);
        }

        radian = rad;
    }

    /// <summary>Turns the ring by <paramref name="direction"/> units (the arrow buttons pass −1 or 1); presses add up.</summary>
    public void OnButtonDown(int direction)
    {
        if (images.Count == 0)
        {
            return;
        }

        moveDistance += direction * Step;
        moveDirection = moveDistance < 0f ? -1f : 1f;
        UpdateManager.Instance.AddListener(moveStep ??= MoveStep);
    }

    /// <summary>Adds a front-unit callback; one already added is not added twice.</summary>
    public void AddOnChangedCallback(Action<int> callback)
    {
        onChanged -= callback;
        onChanged += callback;
    }

    public void RemoveOnChangedCallback(Action<int> callback) => onChanged -= callback;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsPopupOpen())
        {
            return;
        }

        mouseDownPosition = eventData.Position;
        mouseDownRadian = radian;
        StopSteps();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsPopupOpen() || radius.X == 0f)
        {
            return;
        }

        DrawCircle(mouseDownRadian + ((eventData.Position.X - mouseDownPosition.X) / radius.X * 2f * MathF.PI));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (images.Count == 0)
        {
            return;
        }

        UpdateManager.Instance.AddListener(adjustmentStep ??= AdjustmentStep);
    }

    protected override void OnDestroy()
    {
        StopSteps();
        base.OnDestroy();
    }

    private void AdjustmentStep()
    {
        var a = Step;
        if (a == 0f)
        {
            UpdateManager.StopListening(adjustmentStep);
            return;
        }

        var r = radian - (MathF.Floor(radian / a) * a);
        var b = adjustmentSpeed * a / speedScale;
        var next = radian;
        if (r < a / 2f)
        {
            if (r - b <= 0f)
            {
                next -= r;
                UpdateManager.StopListening(adjustmentStep);
            }
            else
            {
                next -= b;
            }
        }
        else if (r + b >= a)
        {
            next += a - r;
            UpdateManager.StopListening(adjustmentStep);
        }
        else
        {
            next += b;
        }

        DrawCircle(next);
    }

    private void MoveStep()
    {
        var s = moveDirection * moveSpeed * Step / speedScale;
        if (MathF.Abs(moveDistance) < MathF.Abs(s))
        {
            moveDistance = 0f;
            UpdateManager.StopListening(moveStep);
            UpdateManager.Instance.AddListener(adjustmentStep ??= AdjustmentStep);
        }
        else
        {
            radian += s;
            moveDistance -= s;
        }

        DrawCircle(radian);
    }

    private void StopSteps()
    {
        UpdateManager.StopListening(adjustmentStep);
        UpdateManager.StopListening(moveStep);
        moveDistance = 0f;
    }

    private static bool IsPopupOpen() => TransitionManager.IsExistInstance && TransitionManager.Instance.PopupStack.Count > 0;
}
