-- wrk -s getworldtop.lua URL : the world top, as the game asks for it.
wrk.method = "POST"
wrk.body = "{}"
wrk.path = "/game/pebblegap/getworldtop"
wrk.headers["Content-type"] = "application/json; charset=UTF-8"
wrk.headers["X-HTTP-Method-Override"] = "POST"
