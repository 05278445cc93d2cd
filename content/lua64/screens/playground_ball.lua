-- The playground's rolling ball: a behaviour class that LuaBehaviour binds to the ball's body object.
-- Its speed, track ends (numbers), label (string) and picture (scene object) come from the object's
-- property components before Awake runs.
PlaygroundBall = {}
PlaygroundBall.__index = PlaygroundBall

function PlaygroundBall.new()
  return setmetatable({ direction = 1, rolling = false }, PlaygroundBall)
end

function PlaygroundBall:Awake(obj)
  self.obj = obj
  self.body = Util.Add(obj, "Rigidbody2D")
  self.look = Util.Get(self.visual, "", "RectLayout")
  -- The picture sits on the canvas by its centre: keep the distance it starts at from the body.
  local start, at = self.look.anchoredPosition, obj.position
  self.offsetX, self.offsetY = start.X - at.X, start.Y - at.Y
  local life = Util.Add(obj, "LifecycleCallback")
  life.onUpdate = function() self:Follow() end
  self:Roll(true)
end

function PlaygroundBall:OnStart()
  print(string.format("playground: %s rolls at %g px/s", self.label, self.speed))
end

function PlaygroundBall:Roll(on)
  self.rolling = on
  self.body.velocity = Vector2(on and self.speed * self.direction or 0, 0)
end

-- Turns at the track's ends and keeps the picture of the ball on its body.
function PlaygroundBall:Follow()
  local p = self.obj.position
  if self.rolling and ((p.X >= self.right and self.direction > 0) or (p.X <= self.left and self.direction < 0)) then
    self.direction = -self.direction
    self:Roll(true)
  end
  self.look.anchoredPosition = Vector2(p.X + self.offsetX, p.Y + self.offsetY)
end

function PlaygroundBall:OnDestroy()
  self.obj = nil
end

return PlaygroundBall
