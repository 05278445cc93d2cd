-- The feature screens the lobby lists, one line each.
return {
  { name = "hall", title = "Hall", module = "screens.hall", state = "ProcHall" },
}
