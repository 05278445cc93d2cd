-- The feature screens the lobby lists: one line each.
return {
  { name = "chat", title = "Chat", module = "screens.chat", state = "ProcChat" },
  { name = "heroes", title = "Heroes", module = "screens.heroes", state = "ProcHeroes" },
  { name = "effects", title = "Effects", module = "screens.effects", state = "ProcEffects" },
}
