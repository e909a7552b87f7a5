namespace CityRoam.Packages.Character;

/// <summary>Health of a character. Reaching 0 raises <see cref="Died"/> once; a reset brings it back to full and re-arms it.</summary>
public sealed class CharacterHealth : Component
{
    public float maxHealth = 100f;

    public float health = 100f;

    public bool IsDead { get; private set; }

    public event Action? Died;

    /// <summary>Raised after every change with the new value.</summary>
    public event Action<float>? HealthChanged;

    /// <summary>Sets health, clamped to 0..maxHealth; NaN is ignored with a warning.</summary>
    public void SetHealth(float value)
    {
        if (float.IsNaN(value))
        {
            Log.Warning($"CharacterHealth on {GameObject.Name}: NaN health ignored");
            return;
        }
        health = Math.Clamp(value, 0f, MathF.Max(0f, maxHealth));
        HealthChanged?.Invoke(health);
        if (health <= 0f && !IsDead)
        {
            IsDead = true;
            Died?.Invoke();
        }
    }

    public void TakeDamage(float amount)
    {
        if (amount > 0f && !IsDead)
            SetHealth(health - amount);
    }

    public void ResetHealth()
    {
        IsDead = false;
        SetHealth(maxHealth);
    }
}
