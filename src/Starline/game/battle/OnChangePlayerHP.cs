/// <summary>The ship's hit points changed; ratio = hp / hpMax (hp may be negative after the killing hit).</summary>
public delegate void OnChangePlayerHP(int hp, float ratio);
